namespace HostEngine;

/// <summary>
/// A layer of an animator controller: its states, the state it starts in, and transitions that may be
/// taken from any state. Layers are applied in order; a later layer overrides what it animates.
/// </summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> stateList = [];
    private readonly List<AnimatorStateTransition> anyStateList = [];

    /// <summary>The layer's name.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>The state the layer starts in; the first state when empty.</summary>
    public string defaultState { get; set; } = string.Empty;

    /// <summary>The states, in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> states => stateList;

    /// <summary>Transitions tried before the current state's own, whatever state plays.</summary>
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyStateList;

    /// <summary>Adds a state playing <paramref name="clip"/>.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var state = new AnimatorState { name = name, motion = clip };
        stateList.Add(state);
        return state;
    }

    /// <summary>Adds a transition from any state to the state named <paramref name="destination"/>.</summary>
    public AnimatorStateTransition AddAnyStateTransition(string destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var transition = new AnimatorStateTransition { destinationState = destination };
        anyStateList.Add(transition);
        return transition;
    }

    /// <summary>The index of the state named <paramref name="stateName"/>, or -1.</summary>
    public int IndexOf(string stateName)
    {
        for (var i = 0; i < stateList.Count; i++)
        {
            if (stateList[i].name == stateName)
                return i;
        }
        return -1;
    }
}
