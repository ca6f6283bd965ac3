namespace HostEngine;

/// <summary>
/// Gives its scene object one of the built-in shapes (cube, plane or sphere), so templates and scenes
/// can draw simple models without a mesh asset. When the object first wakes, the mesh filter and mesh
/// renderer are added if missing; a renderer without a material gets a plain lit one in
/// <see cref="color"/>. The mesh of each shape is shared.
/// </summary>
public class PrimitiveMesh : Behaviour
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = [];
    private PrimitiveType shapeValue = PrimitiveType.Cube;

    /// <summary>The built-in shape; setting it puts that mesh on the object's mesh filter.</summary>
    [SavedField]
    public PrimitiveType shape
    {
        get => shapeValue;
        set
        {
            shapeValue = value;
            if (gameObject.GetComponent<MeshFilter>() is { } filter)
                filter.sharedMesh = MeshOf(value);
        }
    }

    /// <summary>The colour of the lit material given to a renderer that has none.</summary>
    [SavedField]
    public Color color { get; set; } = Color.white;

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        var filter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = MeshOf(shapeValue);
        var renderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        if (renderer.sharedMaterial is null)
            renderer.sharedMaterial = new Material(Shader.Find("Standard")!) { color = color };
    }

    private static Mesh MeshOf(PrimitiveType type)
    {
        if (Shared.TryGetValue(type, out var mesh) && !EngineObject.IsDestroyed(mesh))
            return mesh;
        mesh = type switch
        {
            PrimitiveType.Plane => Mesh.CreatePlane(),
            PrimitiveType.Sphere => Mesh.CreateSphere(),
            _ => Mesh.CreateCube(),
        };
        mesh.name = type.ToString();
        Shared[type] = mesh;
        return mesh;
    }
}
