namespace HostEngine;

/// <summary>
/// Geometry handed to a backend for upload. Normals always match the vertex count; texture
/// coordinates and colours are either per vertex or empty (then zero and white).
/// </summary>
public readonly ref struct MeshData
{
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

    public ReadOnlySpan<Vector3> Vertices { get; }

    public ReadOnlySpan<Vector3> Normals { get; }

    public ReadOnlySpan<Vector2> Uv { get; }

    public ReadOnlySpan<Color> Colors { get; }

    /// <summary>Three indices per triangle, clockwise seen from the front (left-handed space).</summary>
    public ReadOnlySpan<int> Triangles { get; }
}
