namespace HostEngine;

/// <summary>
/// Gives its scene object a built-in shape (cube, plane or sphere) in a plain lit colour: the mesh
/// filter and mesh renderer are added when missing and filled when the component wakes. Lets object
/// templates carry simple models without a mesh asset.
/// </summary>
public sealed class PrimitiveMesh : Behaviour
{
    /// <summary>The shape shown.</summary>
    [SavedField]
    public PrimitiveType shape { get; set; } = PrimitiveType.Cube;

    /// <summary>The colour of the lit material.</summary>
    [SavedField]
    public Color color { get; set; } = Color.white;

    protected internal override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh ??= shape switch
        {
            PrimitiveType.Plane => Mesh.CreatePlane(),
            PrimitiveType.Sphere => Mesh.CreateSphere(),
            _ => Mesh.CreateCube(),
        };
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        if (renderer.sharedMaterial is null)
            renderer.sharedMaterial = new Material(Shader.Find("Standard")!) { color = color };
    }
}
