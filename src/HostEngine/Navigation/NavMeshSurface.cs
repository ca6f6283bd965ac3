namespace HostEngine;

/// <summary>
/// A scene's navigation mesh: the bake settings the content tool uses for the scene, and at run time
/// the baked data, which is loaded (owned by the object's scene) while this component is enabled.
/// The content tool stores the baked data in the scene's bundle as the "navmesh" asset named after
/// the scene; whoever opens the scene assigns it to <see cref="navMeshData"/>.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private NavMeshData? dataValue;
    private NavMesh? instance;

    /// <summary>Radius of the walking agent, in world units (0 or more); walkable area is shrunk by it away from walls.</summary>
    [SavedField]
    public float agentRadius { get; set; } = 0.5f;

    /// <summary>Height of the walking agent, in world units (more than 0); places with less headroom are not walkable.</summary>
    [SavedField]
    public float agentHeight { get; set; } = 2f;

    /// <summary>Highest step the agent climbs, in world units (0 or more).</summary>
    [SavedField]
    public float maxClimb { get; set; } = 0.4f;

    /// <summary>Steepest walkable slope, in degrees (0 up to, not including, 90).</summary>
    [SavedField]
    public float maxSlope { get; set; } = 45f;

    /// <summary>Horizontal size of a bake cell, in world units (more than 0): smaller is finer and slower to bake.</summary>
    [SavedField]
    public float cellSize { get; set; } = 0.1f;

    /// <summary>Vertical size of a bake cell, in world units (more than 0).</summary>
    [SavedField]
    public float cellHeight { get; set; } = 0.05f;

    /// <summary>The settings as a bake takes them.</summary>
    public NavBakeSettings BakeSettings() => new()
    {
        agentRadius = agentRadius,
        agentHeight = agentHeight,
        maxClimb = maxClimb,
        maxSlope = maxSlope,
        cellSize = cellSize,
        cellHeight = cellHeight,
    };

    /// <summary>The baked data; setting it while enabled replaces the loaded mesh.</summary>
    public NavMeshData? navMeshData
    {
        get => dataValue;
        set
        {
            dataValue = value;
            if (isActiveAndEnabled)
                Reload();
        }
    }

    /// <summary>The loaded mesh, while enabled with data.</summary>
    public NavMesh? navMesh => instance is { isLoaded: true } ? instance : null;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Reload();

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        instance?.Remove();
        instance = null;
    }

    private void Reload()
    {
        instance?.Remove();
        instance = dataValue is null ? null : NavMesh.Add(dataValue, gameObject.scene);
    }
}
