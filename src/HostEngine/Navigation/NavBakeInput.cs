namespace HostEngine;

/// <summary>
/// The static geometry a navigation mesh is baked from, in world space: triangles with an area flag
/// each, and oriented boxes. A box marked <see cref="NavBakeArea.Obstacle"/> is filled solid; a
/// walkable box is its twelve surface triangles (its top can be stood on, its sides are too steep).
/// Scene content feeds this through <see cref="NavSceneGeometry"/>.
/// </summary>
public sealed class NavBakeInput
{
    /// <summary>Triangle corners, three per triangle.</summary>
    public readonly List<Vector3> vertices = [];

    /// <summary>Corner indices into <see cref="vertices"/>, three per triangle.</summary>
    public readonly List<int> indices = [];

    /// <summary>The area of each triangle.</summary>
    public readonly List<NavBakeArea> triangleAreas = [];

    /// <summary>Box input.</summary>
    public readonly List<NavBakeBox> boxes = [];

    /// <summary>Number of triangles added so far (one area entry per triangle).</summary>
    public int triangleCount => triangleAreas.Count;

    /// <summary>Adds one triangle; winding does not matter.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, NavBakeArea area = NavBakeArea.Walkable)
    {
        var first = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        indices.Add(first);
        indices.Add(first + 1);
        indices.Add(first + 2);
        triangleAreas.Add(area);
    }

    /// <summary>Adds a flat quad (two triangles) from four corners in order around its edge.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, NavBakeArea area = NavBakeArea.Walkable)
    {
        AddTriangle(a, b, c, area);
        AddTriangle(a, c, d, area);
    }

    /// <summary>Adds an indexed mesh placed by <paramref name="localToWorld"/>.</summary>
    public void AddMesh(IReadOnlyList<Vector3> meshVertices, IReadOnlyList<int> triangles, Matrix4x4 localToWorld, NavBakeArea area = NavBakeArea.Walkable)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0)
            throw new ArgumentException($"a triangle list needs a multiple of three indices, got {triangles.Count}", nameof(triangles));
        var first = vertices.Count;
        foreach (var v in meshVertices)
            vertices.Add(localToWorld.MultiplyPoint3x4(v));
        for (var i = 0; i < triangles.Count; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var index = triangles[i + k];
                if ((uint)index >= (uint)meshVertices.Count)
                    throw new ArgumentException($"triangle {i / 3} refers to vertex {index} of {meshVertices.Count}", nameof(triangles));
                indices.Add(first + index);
            }
            triangleAreas.Add(area);
        }
    }

    /// <summary>Adds an oriented box.</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation, NavBakeArea area = NavBakeArea.Obstacle) =>
        boxes.Add(new NavBakeBox(center, new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), MathF.Abs(size.z)) * 0.5f, rotation, area));

    /// <summary>Adds an axis-aligned box.</summary>
    public void AddBox(Vector3 center, Vector3 size, NavBakeArea area = NavBakeArea.Obstacle) => AddBox(center, size, Quaternion.identity, area);

    /// <summary>The eight corners of a box, bottom four then top four, each ring in order around the box.</summary>
    internal static void BoxCorners(in NavBakeBox box, Span<Vector3> corners)
    {
        var e = box.halfExtents;
        for (var i = 0; i < 8; i++)
        {
            var sx = (i & 1) == 0 ? -1f : 1f;
            var sz = (i & 2) == 0 ? -1f : 1f;
            if ((i & 2) != 0)
                sx = -sx;
            var sy = i < 4 ? -1f : 1f;
            corners[i] = box.center + box.rotation * new Vector3(sx * e.x, sy * e.y, sz * e.z);
        }
    }
}
