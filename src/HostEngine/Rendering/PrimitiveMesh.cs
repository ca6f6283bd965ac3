namespace HostEngine;

/// <summary>
/// Gives the <see cref="MeshFilter"/> on its object one of the built-in shapes, so templates and
/// scenes can draw cubes, planes and spheres without a mesh asset. The filter is added when the
/// object first wakes if it has none; the mesh of each shape is shared.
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

    protected internal override void Awake()
    {
        var filter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = MeshOf(shapeValue);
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
