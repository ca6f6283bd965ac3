// Bakes a navigation mesh from static geometry. The voxel stage (NavHeightfield) gives the open,
// eroded ground as cells; this file turns the cells into convex polygons. Cells are grouped
// greedily into rectangles (row by row, in fixed order) whose surface heights lie on one plane
// within half a cell height, so flat floors and straight ramps become a few large polygons and
// steps, slope changes and floors at other heights start new ones. Each rectangle's corners take
// their heights from that plane; the portals between rectangles are found from the cell links.
namespace HostEngine;

/// <summary>What a bake made and how long it took.</summary>
public readonly record struct NavBakeReport(int polygons, int vertices, int links, TimeSpan elapsed);

/// <summary>Bakes <see cref="NavMeshData"/> from <see cref="NavBakeInput"/>. Deterministic: the same input and settings give byte-identical data.</summary>
public static class NavMeshBaker
{
    /// <summary>Bakes a navigation mesh. Empty input gives a mesh without polygons.</summary>
    /// <exception cref="ArgumentException">A setting cannot be baked with, or the scene is too large for the cell size.</exception>
    public static NavMeshData Bake(NavBakeInput input, NavBakeSettings settings) => Bake(input, settings, out _);

    /// <summary>Bakes a navigation mesh and reports its size and the time it took.</summary>
    public static NavMeshData Bake(NavBakeInput input, NavBakeSettings settings, out NavBakeReport report)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var field = Rasterize(input, settings);
        var data = field is null
            ? new NavMeshData([], [0], [0], [], settings)
            : Polygonize(field, settings);
        report = new NavBakeReport(data.polygonCount, data.vertexCount, data.links.Length, System.Diagnostics.Stopwatch.GetElapsedTime(started));
        return data;
    }

    private static NavHeightfield? Rasterize(NavBakeInput input, NavBakeSettings settings)
    {
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        foreach (var v in input.vertices)
        {
            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
                throw new ArgumentException("navigation bake input holds a corner that is not a finite number");
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var box in input.boxes)
        {
            NavBakeInput.BoxCorners(box, corners);
            foreach (var v in corners)
            {
                if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
                    throw new ArgumentException("navigation bake input holds a box that is not finite");
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }
        if (min.x > max.x)
            return null;
        var cs = settings.cellSize;
        var ch = settings.cellHeight;
        var width = (int)Math.Ceiling((max.x - min.x) / cs) + 1;
        var depth = (int)Math.Ceiling((max.z - min.z) / cs) + 1;
        if (width > NavBakeSettings.MaxGridSide || depth > NavBakeSettings.MaxGridSide)
            throw new ArgumentException($"the scene is {max.x - min.x:0.##} × {max.z - min.z:0.##} units: {width} × {depth} cells of {cs} "
                + $"exceed the bake grid's {NavBakeSettings.MaxGridSide} per side; use a larger cellSize");
        var field = new NavHeightfield(width, depth, min.x, min.y - ch, min.z, cs, ch);
        var walkableCos = MathF.Cos(settings.maxSlope * MathF.PI / 180f);
        var climb = (int)MathF.Floor(settings.maxClimb / ch);
        var vertices = input.vertices;
        var indices = input.indices;
        for (var t = 0; t < input.triangleCount; t++)
        {
            var a = vertices[indices[t * 3]];
            var b = vertices[indices[t * 3 + 1]];
            var c = vertices[indices[t * 3 + 2]];
            field.RasterizeTriangle(a, b, c, Area(a, b, c, input.triangleAreas[t], walkableCos), climb);
        }
        Span<Vector3> box8 = stackalloc Vector3[8];
        foreach (var box in input.boxes)
        {
            if (box.area == NavBakeArea.Obstacle)
            {
                field.RasterizeSolidBox(box, climb);
                continue;
            }
            NavBakeInput.BoxCorners(box, box8);
            // Bottom ring 0..3, top ring 4..7: the two caps and the four sides.
            Quad(box8[0], box8[1], box8[2], box8[3]);
            Quad(box8[4], box8[5], box8[6], box8[7]);
            for (var i = 0; i < 4; i++)
                Quad(box8[i], box8[(i + 1) & 3], box8[4 + ((i + 1) & 3)], box8[4 + i]);
        }
        field.BuildCompact((int)MathF.Ceiling(settings.agentHeight / ch), climb);
        field.Erode(settings.agentRadius);
        return field;

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            field.RasterizeTriangle(a, b, c, Area(a, b, c, NavBakeArea.Walkable, walkableCos), climb);
            field.RasterizeTriangle(a, c, d, Area(a, c, d, NavBakeArea.Walkable, walkableCos), climb);
        }
    }

    private static byte Area(Vector3 a, Vector3 b, Vector3 c, NavBakeArea area, float walkableCos)
    {
        if (area == NavBakeArea.Obstacle)
            return NavHeightfield.AreaObstacle;
        var n = Vector3.Cross(b - a, c - a);
        var length = n.magnitude;
        // Either winding counts: ground modelled facing down is still ground.
        return length > 0f && MathF.Abs(n.y) / length >= walkableCos - 1e-6f ? NavHeightfield.AreaWalkable : NavHeightfield.AreaNone;
    }

    private const int Left = 0;
    private const int Up = 1;
    private const int Right = 2;
    private const int Down = 3;

    private static NavMeshData Polygonize(NavHeightfield f, NavBakeSettings settings)
    {
        var n = f.OpenCount;
        var owner = new int[n];
        Array.Fill(owner, -1);
        var rects = new List<(int x0, int z0, int x1, int z1, int first, float y0, float gx, float gz)>();
        var tolerance = MathF.Max(f.ch * 0.5f, 1e-3f);
        for (var z = 0; z < f.depth; z++)
        {
            for (var x = 0; x < f.width; x++)
            {
                var c = x + z * f.width;
                for (var i = f.cellStart[c]; i < f.cellStart[c] + f.cellCount[c]; i++)
                {
                    if (f.kept[i] && owner[i] < 0)
                        rects.Add(Grow(f, owner, rects.Count, x, z, i, tolerance));
                }
            }
        }

        // Corners of each rectangle from its plane; portals from the links of its border cells.
        var vertices = new Vector3[rects.Count * 4];
        var polyStart = new int[rects.Count + 1];
        var linkStart = new int[rects.Count + 1];
        var links = new List<NavLink>();
        var cs = f.cs;
        for (var r = 0; r < rects.Count; r++)
        {
            var rect = rects[r];
            polyStart[r] = r * 4;
            // Corner order x0z0, x1z0, x1z1, x0z1 runs counter-clockwise in the (x, z) plane; edge k
            // runs from corner k to corner k + 1: edge 0 is the low-z side, 1 the high-x, 2 the high-z, 3 the low-x.
            vertices[r * 4] = Corner(f, rect, rect.x0, rect.z0);
            vertices[r * 4 + 1] = Corner(f, rect, rect.x1 + 1, rect.z0);
            vertices[r * 4 + 2] = Corner(f, rect, rect.x1 + 1, rect.z1 + 1);
            vertices[r * 4 + 3] = Corner(f, rect, rect.x0, rect.z1 + 1);
            linkStart[r] = links.Count;
            // Walk each side in the edge's own direction so a and b come in corner order.
            AddSide(f, owner, rect, r, 0, Down, links, cs);
            AddSide(f, owner, rect, r, 1, Right, links, cs);
            AddSide(f, owner, rect, r, 2, Up, links, cs);
            AddSide(f, owner, rect, r, 3, Left, links, cs);
        }
        polyStart[rects.Count] = vertices.Length;
        linkStart[rects.Count] = links.Count;
        return new NavMeshData(vertices, polyStart, linkStart, [.. links], settings);
    }

    /// <summary>Grows a rectangle from open span <paramref name="i"/> at (x, z): along +x, then row by row along +z.</summary>
    private static (int, int, int, int, int, float, float, float) Grow(NavHeightfield f, int[] owner, int id, int x, int z, int i, float tolerance)
    {
        var y0 = f.openSurface[i];
        var gx = 0f;
        var gz = 0f;
        // The spans of the first row, by column offset.
        var row = new List<int> { i };
        var cur = i;
        while (true)
        {
            var next = f.Neighbour(cur, Right);
            if (next < 0 || owner[next] >= 0)
                break;
            var k = row.Count;
            if (k == 1)
                gx = f.openSurface[next] - y0;
            else if (MathF.Abs(f.openSurface[next] - (y0 + gx * k)) > tolerance)
                break;
            row.Add(next);
            cur = next;
        }
        foreach (var s in row)
            owner[s] = id;
        var rows = 1;
        var below = row;
        var candidate = new List<int>(row.Count);
        while (true)
        {
            candidate.Clear();
            var ok = true;
            for (var k = 0; k < below.Count && ok; k++)
            {
                var up = f.Neighbour(below[k], Up);
                ok = up >= 0 && owner[up] < 0 && (k == 0 || f.Neighbour(candidate[k - 1], Right) == up);
                if (!ok)
                    break;
                // The second row sets the slope along z, checked below once its first cell is known.
                ok = rows == 1 || MathF.Abs(f.openSurface[up] - (y0 + gx * k + gz * rows)) <= tolerance;
                candidate.Add(up);
            }
            if (!ok)
                break;
            if (rows == 1)
            {
                gz = f.openSurface[candidate[0]] - y0;
                // The first cell set gz; the rest of the row must agree with it.
                for (var k = 1; k < candidate.Count && ok; k++)
                    ok = MathF.Abs(f.openSurface[candidate[k]] - (y0 + gx * k + gz)) <= tolerance;
                if (!ok)
                {
                    gz = 0f;
                    break;
                }
            }
            foreach (var s in candidate)
                owner[s] = id;
            rows++;
            below = [.. candidate];
        }
        return (x, z, x + row.Count - 1, z + rows - 1, i, y0, gx, gz);
    }

    private static Vector3 Corner(NavHeightfield f, (int x0, int z0, int x1, int z1, int first, float y0, float gx, float gz) rect, int cx, int cz)
    {
        // Heights run on the rectangle's plane through its first cell's centre.
        var dx = cx - (rect.x0 + 0.5f);
        var dz = cz - (rect.z0 + 0.5f);
        return new Vector3(f.originX + cx * f.cs, rect.y0 + rect.gx * dx + rect.gz * dz, f.originZ + cz * f.cs);
    }

    private static void AddSide(NavHeightfield f, int[] owner, (int x0, int z0, int x1, int z1, int first, float y0, float gx, float gz) rect,
        int self, int edge, int dir, List<NavLink> links, float cs)
    {
        // The border cells of this side, in the edge's direction, and the rectangle across each.
        var alongX = edge is 0 or 2;
        var count = alongX ? rect.x1 - rect.x0 + 1 : rect.z1 - rect.z0 + 1;
        var reverse = edge is 2 or 3;
        var runTarget = -1;
        var runFrom = 0;
        for (var step = 0; step <= count; step++)
        {
            var target = -1;
            if (step < count)
            {
                var k = reverse ? count - 1 - step : step;
                var cx = alongX ? rect.x0 + k : (edge == 1 ? rect.x1 : rect.x0);
                var cz = alongX ? (edge == 0 ? rect.z0 : rect.z1) : rect.z0 + k;
                var span = FindOwned(f, owner, cx, cz, self);
                var across = span < 0 ? -1 : f.Neighbour(span, dir);
                target = across < 0 ? -1 : owner[across];
            }
            if (target == runTarget)
                continue;
            if (runTarget >= 0)
                links.Add(new NavLink(runTarget, edge, SidePoint(f, rect, edge, runFrom, count), SidePoint(f, rect, edge, step, count)));
            runTarget = target;
            runFrom = step;
        }
    }

    private static int FindOwned(NavHeightfield f, int[] owner, int x, int z, int self)
    {
        var c = x + z * f.width;
        for (var i = f.cellStart[c]; i < f.cellStart[c] + f.cellCount[c]; i++)
        {
            if (owner[i] == self)
                return i;
        }
        return -1;
    }

    /// <summary>The point <paramref name="step"/> cells along a side, walking in the edge's direction.</summary>
    private static Vector3 SidePoint(NavHeightfield f, (int x0, int z0, int x1, int z1, int first, float y0, float gx, float gz) rect, int edge, int step, int count) =>
        edge switch
        {
            0 => Corner(f, rect, rect.x0 + step, rect.z0),
            1 => Corner(f, rect, rect.x1 + 1, rect.z0 + step),
            2 => Corner(f, rect, rect.x1 + 1 - step, rect.z1 + 1),
            _ => Corner(f, rect, rect.x0, rect.z1 + 1 - step),
        };
}
