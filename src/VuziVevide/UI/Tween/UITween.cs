using HostEngine;

namespace VuziVevide;

/// <summary>
/// The base of the tween components a <see cref="UIComponent"/> lists: each one hears every
/// controller switch of its node and reports completion to the controller
/// (<see cref="UIComponent.Controller.Callback"/>) exactly once per switch it is handed, at once when
/// the switch is not its own controller's or is not animated, else when its animation ends.
/// </summary>
public abstract class UITween : Behaviour, ITweenUpdate
{
    /// <summary>Index, in the owning node's controller list, of the controller this tween answers to.</summary>
    [SavedField]
    public int index;

    /// <summary>
    /// A controller of the owning node entered a state: <paramref name="controllerIndex"/> is its index,
    /// <paramref name="tween"/> whether the change is animated.
    /// </summary>
    public abstract void Play(UIComponent.Controller controller, int controllerIndex, bool tween);

    /// <inheritdoc />
    public abstract void OnUpdate();
}
