namespace HostEngine;

/// <summary>
/// The mesh a graphic is building: vertices (positions in the graphic's local space, pivot at the
/// origin) and triangles. Mesh modifiers read and rewrite it before it is handed to drawing.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = [];
    private readonly List<int> indices = [];

    /// <summary>Number of vertices added so far.</summary>
    public int currentVertCount => vertices.Count;

    /// <summary>Number of triangle indices added so far (three per triangle).</summary>
    public int currentIndexCount => indices.Count;

    /// <summary>The vertex list (read-only view).</summary>
    internal List<UIVertex> Vertices => vertices;

    /// <summary>The index list, three per triangle.</summary>
    internal List<int> Indices => indices;

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    /// <summary>Copies vertex <paramref name="i"/> into <paramref name="vertex"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = vertices[i];

    /// <summary>Replaces vertex <paramref name="i"/>.</summary>
    public void SetUIVertex(UIVertex vertex, int i) => vertices[i] = vertex;

    /// <summary>Adds a vertex.</summary>
    public void AddVert(UIVertex v) => vertices.Add(v);

    /// <summary>Adds a vertex from its position, colour and texture coordinate.</summary>
    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => vertices.Add(new UIVertex(position, color, uv0));

    /// <summary>Adds a triangle of three vertex indices.</summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        indices.Add(idx0);
        indices.Add(idx1);
        indices.Add(idx2);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) and their two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Length < 4)
        {
            throw new ArgumentException("a quad needs four vertices", nameof(verts));
        }

        int start = vertices.Count;
        for (int i = 0; i < 4; i++)
        {
            vertices.Add(verts[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad with uniform colour and the given texture rectangle.</summary>
    internal void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = vertices.Count;
        vertices.Add(new UIVertex(new Vector3(min.x, min.y, 0), color, new Vector2(uvMin.x, uvMin.y)));
        vertices.Add(new UIVertex(new Vector3(min.x, max.y, 0), color, new Vector2(uvMin.x, uvMax.y)));
        vertices.Add(new UIVertex(new Vector3(max.x, max.y, 0), color, new Vector2(uvMax.x, uvMax.y)));
        vertices.Add(new UIVertex(new Vector3(max.x, min.y, 0), color, new Vector2(uvMax.x, uvMin.y)));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds triangles given as a flat stream of vertices, three per triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        int start = vertices.Count;
        vertices.AddRange(verts);
        for (int i = 0; i + 2 < verts.Count; i += 3)
        {
            AddTriangle(start + i, start + i + 1, start + i + 2);
        }
    }

    /// <summary>Writes the mesh as a flat stream of triangle vertices (three per triangle) into <paramref name="stream"/>.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int i in indices)
        {
            stream.Add(vertices[i]);
        }
    }
}
