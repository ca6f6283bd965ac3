namespace HostEngine;

/// <summary>
/// A scene's navigation mesh: the bake settings the content tool uses for the scene, and at run time
/// the baked data, which is loaded (owned by the object's scene) while this component is enabled.
/// The content tool stores the baked data in the scene's bundle as the "navmesh" asset named after
/// the scene; opening the scene from its bundle assigns it to <see cref="navMeshData"/>. Surfaces
/// wake before the other behaviours of a scene, so its agents find the mesh loaded.
/// </summary>
[RegisteredOnLoad]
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

    /// <summary>
    /// Gives the navigation mesh baked for a scene (the bundle's "navmesh" asset of the scene's name)
    /// to the first surface among the scene's objects. Called by a scene's builder right after it
    /// made the objects, while they wait to wake, so the mesh is loaded before any agent of the scene
    /// first snaps to it. Nothing happens without baked data, without a surface or once the bundle is unloaded.
    /// </summary>
    public static void AttachBaked(AssetBundle bundle, string sceneName, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(scene);
        if (!bundle.isLoaded || bundle.LoadAsset<NavMeshData>(sceneName) is not { } data)
            return;
        foreach (var root in scene.roots)
        {
            if (root.GetComponentInChildren<NavMeshSurface>(includeInactive: true) is { } surface)
            {
                surface.navMeshData = data;
                return;
            }
        }
    }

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
