namespace HostEngine;

/// <summary>
/// Marks an object (and the colliders on it and below it) as moved by its transform rather than
/// standing still: the physics step sweeps its colliders from where they were at the last step to
/// where they are, so trigger contacts are found even when it moves far in one step. There are no
/// forces or collisions; a dynamic body can later take this marker's place in the same contact code.
/// </summary>
public class KinematicBody : Component
{
    internal override void OnAttached() => World.Current.Physics.MarkBodiesChanged();

    internal override void Teardown() => World.Current.Physics.MarkBodiesChanged();
}
