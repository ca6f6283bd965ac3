namespace HostEngine;

/// <summary>
/// The base of the physics shapes on a scene object. Physics queries do not exist yet: a collider
/// only carries its saved shape, so the operations that take one keep their signatures.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Whether the shape takes part in queries.</summary>
    [SavedField]
    public bool enabled { get; set; } = true;

    /// <summary>Whether the shape reports contacts instead of blocking.</summary>
    [SavedField]
    public bool isTrigger { get; set; }
}
