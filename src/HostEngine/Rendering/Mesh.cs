namespace HostEngine;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, texture coordinates and colours, and
/// a triangle index list (three indices per triangle, clockwise when seen from the front).
/// Changes upload to the backend before the mesh is next drawn.
/// </summary>
public class Mesh : EngineObject
{
    private Vector3[] meshVertices = [];
    private Vector3[] meshNormals = [];
    private Vector2[] meshUv = [];
    private Color[] meshColors = [];
    private int[] meshTriangles = [];
    private Bounds meshBounds;
    private bool dirty = true;
    private IRenderer? owner;
    private MeshHandle handle;
    private int streamedVertices = -1;
    private int streamedIndices;

    /// <summary>Vertex positions (a copy). Setting them keeps the triangles only if they still index valid vertices.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])meshVertices.Clone();
        set
        {
            meshVertices = (Vector3[])(value ?? []).Clone();
            if (!IndicesFit(meshTriangles, meshVertices.Length))
            {
                meshTriangles = [];
            }

            dirty = true;
        }
    }

    /// <summary>Per-vertex normals (a copy); empty until set or recalculated.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])meshNormals.Clone();
        set { meshNormals = (Vector3[])(value ?? []).Clone(); dirty = true; }
    }

    /// <summary>Per-vertex texture coordinates (a copy).</summary>
    public Vector2[] uv
    {
        get => (Vector2[])meshUv.Clone();
        set { meshUv = (Vector2[])(value ?? []).Clone(); dirty = true; }
    }

    /// <summary>Per-vertex colours (a copy); empty means white.</summary>
    public Color[] colors
    {
        get => (Color[])meshColors.Clone();
        set { meshColors = (Color[])(value ?? []).Clone(); dirty = true; }
    }

    /// <summary>Triangle indices (a copy). Must be a multiple of three, each index naming an existing vertex.</summary>
    public int[] triangles
    {
        get => (int[])meshTriangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0)
            {
                throw new ArgumentException($"mesh \"{name}\": {t.Length} triangle indices is not a multiple of 3", nameof(value));
            }

            if (!IndicesFit(t, meshVertices.Length))
            {
                throw new ArgumentException($"mesh \"{name}\": a triangle index is outside the {meshVertices.Length} vertices", nameof(value));
            }

            meshTriangles = (int[])t.Clone();
            dirty = true;
        }
    }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => meshVertices.Length;

    /// <summary>The box around the vertices, as of the last <see cref="RecalculateBounds"/> (or set directly).</summary>
    public Bounds bounds
    {
        get => meshBounds;
        set => meshBounds = value;
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        meshVertices = [];
        meshNormals = [];
        meshUv = [];
        meshColors = [];
        meshTriangles = [];
        meshBounds = default;
        dirty = true;
    }

    /// <summary>Replaces the vertex positions with a copy of the list.</summary>
    public void SetVertices(List<Vector3> values) => vertices = [.. values];

    /// <summary>Replaces the normals with a copy of the list.</summary>
    public void SetNormals(List<Vector3> values) => normals = [.. values];

    /// <summary>Replaces the texture coordinates of channel 0 with a copy of the list; other channels are not kept.</summary>
    public void SetUVs(int channel, List<Vector2> values)
    {
        if (channel == 0)
        {
            uv = [.. values];
        }
    }

    /// <summary>Replaces the vertex colours with a copy of the list.</summary>
    public void SetColors(List<Color> values) => colors = [.. values];

    /// <summary>Replaces the triangle indices (three per triangle); the mesh has one submesh, so <paramref name="submesh"/> is ignored.</summary>
    public void SetTriangles(int[] values, int submesh)
    {
        _ = submesh;
        triangles = values;
    }

    /// <summary>The triangle indices (three per triangle) of the mesh's one submesh; <paramref name="submesh"/> is ignored.</summary>
    public int[] GetTriangles(int submesh)
    {
        _ = submesh;
        return triangles;
    }

    /// <summary>Computes smooth normals from the triangles (area-weighted average of face normals).</summary>
    public void RecalculateNormals()
    {
        meshNormals = ComputeNormals(meshVertices, meshTriangles);
        dirty = true;
    }

    /// <summary>Recomputes <see cref="bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (meshVertices.Length == 0)
        {
            meshBounds = default;
            return;
        }

        Vector3 min = meshVertices[0];
        Vector3 max = meshVertices[0];
        foreach (var v in meshVertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var b = default(Bounds);
        b.SetMinMax(min, max);
        meshBounds = b;
    }

    /// <summary>Marks the geometry for upload (after editing arrays in place is not possible; kept for familiarity).</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        _ = markNoLongerReadable;
        dirty = true;
    }

    /// <summary>A unit cube centred on the origin (24 vertices, flat face normals).</summary>
    public static Mesh CreateCube() => BuiltInMeshes.Cube();

    /// <summary>A 10 × 10 unit plane in XZ facing +Y, with 10 × 10 quads.</summary>
    public static Mesh CreatePlane() => BuiltInMeshes.Plane();

    /// <summary>A sphere of radius 0.5 centred on the origin.</summary>
    public static Mesh CreateSphere() => BuiltInMeshes.Sphere();

    /// <summary>The backend mesh, uploading the geometry to <paramref name="renderer"/> if it changed.</summary>
    public MeshHandle GetHandle(IRenderer renderer)
    {
        if (owner != renderer)
        {
            owner = renderer;
            handle = MeshHandle.None;
            dirty = true;
        }

        if (dirty || handle.IsNone)
        {
            var n = meshNormals.Length == meshVertices.Length ? meshNormals : ComputeNormals(meshVertices, meshTriangles);
            var data = streamedVertices >= 0
                ? new MeshData(meshVertices.AsSpan(0, streamedVertices), meshNormals.AsSpan(0, streamedVertices), meshUv.AsSpan(0, streamedVertices),
                    meshColors.AsSpan(0, streamedVertices), meshTriangles.AsSpan(0, streamedIndices))
                : new MeshData(
                    meshVertices,
                    n,
                    meshUv.Length == meshVertices.Length ? meshUv : default,
                    meshColors.Length == meshVertices.Length ? meshColors : default,
                    meshTriangles);
            if (handle.IsNone)
            {
                handle = renderer.CreateMesh(data);
            }
            else
            {
                renderer.UpdateMesh(handle, data);
            }

            dirty = false;
        }

        return handle;
    }

    /// <summary>Frees the backend mesh.</summary>
    internal void ReleaseBackend()
    {
        if (owner != null && !handle.IsNone)
        {
            owner.DestroyMesh(handle);
        }

        owner = null;
        handle = MeshHandle.None;
        dirty = true;
    }

    /// <summary>Destroying a mesh frees its backend copy; renderers holding it draw nothing.</summary>
    internal override void DestroyInternal()
    {
        ReleaseBackend();
        destroyed = true;
    }

    /// <summary>
    /// Geometry rebuilt by its owner every frame (particles): the arrays are kept, not copied, and only
    /// the first <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices are uploaded.
    /// All arrays hold at least <paramref name="vertexCount"/> entries.
    /// </summary>
    internal void SetStreamed(Vector3[] v, Vector3[] n, Vector2[] t, Color[] c, int[] tris, int vertexCount, int indexCount)
    {
        meshVertices = v;
        meshNormals = n;
        meshUv = t;
        meshColors = c;
        meshTriangles = tris;
        streamedVertices = vertexCount;
        streamedIndices = indexCount;
        dirty = true;
    }

    internal void SetRaw(Vector3[] v, Vector3[] n, Vector2[] t, int[] tris)
    {
        streamedVertices = -1;
        meshVertices = v;
        meshNormals = n;
        meshUv = t;
        meshColors = [];
        meshTriangles = tris;
        dirty = true;
        RecalculateBounds();
    }

    private static bool IndicesFit(int[] indices, int count)
    {
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)count)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var result = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];

            // Clockwise front faces in a left-handed space: (b - a) × (c - a) points out of the front.
            var face = Vector3.Cross(b - a, c - a);
            result[t[i]] += face;
            result[t[i + 1]] += face;
            result[t[i + 2]] += face;
        }

        for (int i = 0; i < result.Length; i++)
        {
            result[i] = result[i].normalized;
        }

        return result;
    }
}
