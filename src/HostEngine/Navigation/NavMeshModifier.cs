namespace HostEngine;

/// <summary>
/// Marks the colliders and meshes of its object and everything below it for the navigation bake:
/// walkable ground or obstacle, or left out. The nearest modifier above a shape decides; shapes
/// without one are walkable.
/// </summary>
public sealed class NavMeshModifier : Component
{
    /// <summary>What the shapes below are for the bake.</summary>
    [SavedField]
    public NavBakeArea area { get; set; } = NavBakeArea.Walkable;

    /// <summary>Leave the shapes below out of the bake altogether.</summary>
    [SavedField]
    public bool ignoreFromBuild { get; set; }
}
