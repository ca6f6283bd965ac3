namespace HostEngine;

/// <summary>
/// Drives <see cref="GestureDispatcher"/> once per frame. Runs after the boot component's frame
/// step (its keyboard listeners and the scripts' update) and before the default components.
/// </summary>
[ExecutionOrder(-500)]
internal sealed class GestureDispatcherBehaviour : Behaviour
{
    protected internal override void Update() => GestureDispatcher.ProcessFrame(Input.Current, Time.unscaledTime);
}
