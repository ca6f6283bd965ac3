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

    [SavedField]
    public float agentRadius { get; set; } = 0.5f;

    [SavedField]
    public float agentHeight { get; set; } = 2f;

    [SavedField]
    public float maxClimb { get; set; } = 0.4f;

    [SavedField]
    public float maxSlope { get; set; } = 45f;

    [SavedField]
    public float cellSize { get; set; } = 0.1f;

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

    protected internal override void OnEnable() => Reload();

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
