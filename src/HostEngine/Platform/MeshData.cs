namespace HostEngine;

/// <summary>
/// Geometry handed to a backend for upload. Normals always match the vertex count; texture
/// coordinates and colours are either per vertex or empty (then zero and white).
/// </summary>
public readonly ref struct MeshData
{
    /// <summary>Geometry from its parts; the spans are read during the upload call only, not kept.</summary>
    public MeshData(
        ReadOnlySpan<Vector3> vertices,
        ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color> colors,
        ReadOnlySpan<int> triangles)
    {
        Vertices = vertices;
        Normals = normals;
        Uv = uv;
        Colors = colors;
        Triangles = triangles;
    }

    /// <summary>Vertex positions in model space.</summary>
    public ReadOnlySpan<Vector3> Vertices { get; }

    /// <summary>One normal per vertex.</summary>
    public ReadOnlySpan<Vector3> Normals { get; }

    /// <summary>One texture coordinate per vertex, or empty (all zero).</summary>
    public ReadOnlySpan<Vector2> Uv { get; }

    /// <summary>One colour per vertex, or empty (all white).</summary>
    public ReadOnlySpan<Color> Colors { get; }

    /// <summary>Three indices per triangle, clockwise seen from the front (left-handed space).</summary>
    public ReadOnlySpan<int> Triangles { get; }
}
