// The voxel stage of the bake. Triangles are rasterised into columns of solid spans (each with a
// top surface that is walkable, unwalkable or obstacle), the tops with enough free height above
// become the open spans of a compact field, neighbouring open spans are connected where the step
// between them is climbable, and a distance field from the unconnected edges erodes the open area
// by the agent radius. Everything runs in fixed order over fixed-size arrays, so a bake is a pure
// function of its input.
namespace HostEngine;

internal sealed class NavHeightfield
{
    internal const byte AreaNone = 0;
    internal const byte AreaWalkable = 1;
    internal const byte AreaObstacle = 2;

    private struct Span
    {
        public int smin;
        public int smax;
        public byte area;
        public float surface;
        public int next;
    }

    public readonly int width;
    public readonly int depth;
    public readonly float originX;
    public readonly float originY;
    public readonly float originZ;
    public readonly float cs;
    public readonly float ch;
    private readonly int[] columns;
    private readonly List<Span> spans = [];

    // The compact field: open spans per column, their floor (in cells), free height, surface height and links.
    public int[] cellStart = [];
    public int[] cellCount = [];
    public int[] openY = [];
    public int[] openH = [];
    public float[] openSurface = [];
    public int[] openLinks = [];
    public bool[] kept = [];

    public static readonly int[] DirX = [-1, 0, 1, 0];
    public static readonly int[] DirZ = [0, 1, 0, -1];

    public NavHeightfield(int width, int depth, float originX, float originY, float originZ, float cs, float ch)
    {
        this.width = width;
        this.depth = depth;
        this.originX = originX;
        this.originY = originY;
        this.originZ = originZ;
        this.cs = cs;
        this.ch = ch;
        columns = new int[width * depth];
        Array.Fill(columns, -1);
    }

    public int OpenCount => openY.Length;

    /// <summary>Adds a solid span to a column, merging it with the spans it touches.</summary>
    public void AddSpan(int x, int z, int smin, int smax, byte area, float surface, int mergeThreshold)
    {
        var column = x + z * width;
        var s = new Span { smin = smin, smax = smax, area = area, surface = surface, next = -1 };
        var prev = -1;
        var cur = columns[column];
        while (cur != -1)
        {
            var c = spans[cur];
            if (c.smin > s.smax)
                break;
            if (c.smax < s.smin)
            {
                prev = cur;
                cur = c.next;
                continue;
            }
            // Merge: tops within the threshold keep the stronger area (obstacle over walkable over
            // bare), so a floor edge meeting a wall stays floor and the bottom of a solid obstacle wins.
            if (Math.Abs(s.smax - c.smax) <= mergeThreshold)
            {
                if (c.area > s.area || (c.area == s.area && c.smax > s.smax))
                {
                    s.area = c.area;
                    s.surface = c.surface;
                }
                s.smax = Math.Max(s.smax, c.smax);
            }
            else if (c.smax > s.smax)
            {
                s.smax = c.smax;
                s.area = c.area;
                s.surface = c.surface;
            }
            s.smin = Math.Min(s.smin, c.smin);
            var next = c.next;
            spans[cur] = c with { smin = int.MinValue };
            if (prev == -1)
                columns[column] = next;
            else
                spans[prev] = spans[prev] with { next = next };
            cur = next;
        }
        s.next = cur;
        spans.Add(s);
        var index = spans.Count - 1;
        if (prev == -1)
            columns[column] = index;
        else
            spans[prev] = spans[prev] with { next = index };
    }

    /// <summary>Rasterises one triangle: each column it crosses gets a span from its lowest to its highest point there.</summary>
    public void RasterizeTriangle(Vector3 a, Vector3 b, Vector3 c, byte area, int mergeThreshold)
    {
        var minX = MathF.Min(a.x, MathF.Min(b.x, c.x));
        var maxX = MathF.Max(a.x, MathF.Max(b.x, c.x));
        var minZ = MathF.Min(a.z, MathF.Min(b.z, c.z));
        var maxZ = MathF.Max(a.z, MathF.Max(b.z, c.z));
        ColumnRange(minX, maxX, originX, width, out var x0, out var x1);
        ColumnRange(minZ, maxZ, originZ, depth, out var z0, out var z1);
        if (maxX < originX || maxZ < originZ)
            return;
        var n = Vector3.Cross(b - a, c - a);
        Span<Vector3> tri = [a, b, c];
        Span<Vector3> row = stackalloc Vector3[7];
        Span<Vector3> cell = stackalloc Vector3[7];
        Span<Vector3> scratch = stackalloc Vector3[7];
        for (var z = z0; z <= z1; z++)
        {
            var cz0 = originZ + z * cs;
            var rowCount = Clip(tri, scratch, 2, cz0, true);
            rowCount = Clip(scratch[..rowCount], row, 2, cz0 + cs, false);
            if (rowCount < 3)
                continue;
            for (var x = x0; x <= x1; x++)
            {
                var cx0 = originX + x * cs;
                var cellCount = Clip(row[..rowCount], scratch, 0, cx0, true);
                cellCount = Clip(scratch[..cellCount], cell, 0, cx0 + cs, false);
                if (cellCount < 3)
                    continue;
                var ymin = float.MaxValue;
                var ymax = float.MinValue;
                for (var i = 0; i < cellCount; i++)
                {
                    ymin = MathF.Min(ymin, cell[i].y);
                    ymax = MathF.Max(ymax, cell[i].y);
                }
                // The surface height at the cell centre, on the triangle's plane, kept inside the part
                // that lies in this column: the stored mesh follows slopes without grid steps.
                var surface = ymax;
                if (MathF.Abs(n.y) > 1e-12f)
                {
                    var px = cx0 + cs * 0.5f;
                    var pz = cz0 + cs * 0.5f;
                    surface = Math.Clamp(a.y - (n.x * (px - a.x) + n.z * (pz - a.z)) / n.y, ymin, ymax);
                }
                var smin = (int)MathF.Floor((ymin - originY) / ch);
                var smax = (int)MathF.Ceiling((ymax - originY) / ch);
                smin = Math.Max(smin, 0);
                if (smax <= smin)
                    smax = smin + 1;
                AddSpan(x, z, smin, smax, area, surface, mergeThreshold);
            }
        }
    }

    /// <summary>Fills a solid obstacle box: every column whose centre lies inside its outline gets a span from its bottom to its top.</summary>
    public void RasterizeSolidBox(in NavBakeBox box, int mergeThreshold)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        NavBakeInput.BoxCorners(box, corners);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in corners)
        {
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
            minZ = MathF.Min(minZ, p.z);
            maxZ = MathF.Max(maxZ, p.z);
        }
        ColumnRange(minX, maxX, originX, width, out var x0, out var x1);
        ColumnRange(minZ, maxZ, originZ, depth, out var z0, out var z1);
        var inverse = Quaternion.Inverse(box.rotation);
        var e = box.halfExtents;
        // The vertical extent of the box over a column: the box's own y range through the column
        // centre, found by intersecting the vertical line with the box's slabs.
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var centre = new Vector3(originX + (x + 0.5f) * cs, 0f, originZ + (z + 0.5f) * cs);
                var o = inverse * (centre - box.center);
                var d = inverse * Vector3.up;
                float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
                var inside = true;
                for (var k = 0; k < 3 && inside; k++)
                {
                    if (MathF.Abs(d[k]) < 1e-7f)
                    {
                        inside = MathF.Abs(o[k]) <= e[k];
                        continue;
                    }
                    var t1 = (-e[k] - o[k]) / d[k];
                    var t2 = (e[k] - o[k]) / d[k];
                    tmin = MathF.Max(tmin, MathF.Min(t1, t2));
                    tmax = MathF.Min(tmax, MathF.Max(t1, t2));
                }
                if (!inside || tmin > tmax)
                    continue;
                var smin = Math.Max((int)MathF.Floor((tmin - originY) / ch), 0);
                var smax = (int)MathF.Ceiling((tmax - originY) / ch);
                if (smax <= smin)
                    smax = smin + 1;
                AddSpan(x, z, smin, smax, AreaObstacle, tmax, mergeThreshold);
            }
        }
    }

    /// <summary>
    /// The columns a range covers, half-open: a shape that ends exactly on a cell border does not
    /// reach into the next cell (so a 10-wide floor fills 100 cells of 0.1, not 101).
    /// </summary>
    private void ColumnRange(float min, float max, float origin, int count, out int first, out int last)
    {
        first = Math.Clamp((int)MathF.Floor((min - origin) / cs + 1e-3f), 0, count - 1);
        last = Math.Clamp((int)MathF.Ceiling((max - origin) / cs - 1e-3f) - 1, first, count - 1);
    }

    /// <summary>Clips a convex polygon against an axis-aligned plane (axis 0 = x, 2 = z), keeping the side above (or below) the value.</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, Span<Vector3> output, int axis, float value, bool keepAbove)
    {
        var count = 0;
        for (var i = 0; i < input.Length; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % input.Length];
            var dp = keepAbove ? p[axis] - value : value - p[axis];
            var dq = keepAbove ? q[axis] - value : value - q[axis];
            if (dp >= 0f)
                output[count++] = p;
            if ((dp >= 0f) != (dq >= 0f))
            {
                var t = dp / (dp - dq);
                output[count++] = p + (q - p) * t;
            }
        }
        return count;
    }

    /// <summary>
    /// Builds the compact field: a span's top is open where it is walkable and the next span above
    /// leaves at least <paramref name="walkableHeight"/> cells free; neighbours connect where the
    /// step is at most <paramref name="walkableClimb"/> cells and the free heights overlap enough.
    /// </summary>
    public void BuildCompact(int walkableHeight, int walkableClimb)
    {
        var starts = new int[width * depth];
        var counts = new int[width * depth];
        var y = new List<int>();
        var h = new List<int>();
        var surface = new List<float>();
        for (var c = 0; c < columns.Length; c++)
        {
            starts[c] = y.Count;
            for (var s = columns[c]; s != -1; s = spans[s].next)
            {
                var span = spans[s];
                if (span.area != AreaWalkable)
                    continue;
                var ceiling = span.next == -1 ? int.MaxValue : spans[span.next].smin;
                var free = ceiling == int.MaxValue ? int.MaxValue : ceiling - span.smax;
                if (free < walkableHeight)
                    continue;
                y.Add(span.smax);
                h.Add(free);
                surface.Add(span.surface);
            }
            counts[c] = y.Count - starts[c];
        }
        cellStart = starts;
        cellCount = counts;
        openY = [.. y];
        openH = [.. h];
        openSurface = [.. surface];
        openLinks = new int[openY.Length * 4];
        Array.Fill(openLinks, -1);
        kept = new bool[openY.Length];
        Array.Fill(kept, true);
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = x + z * width;
                for (var i = cellStart[c]; i < cellStart[c] + cellCount[c]; i++)
                {
                    for (var dir = 0; dir < 4; dir++)
                    {
                        var nx = x + DirX[dir];
                        var nz = z + DirZ[dir];
                        if (nx < 0 || nz < 0 || nx >= width || nz >= depth)
                            continue;
                        var nc = nx + nz * width;
                        for (var j = cellStart[nc]; j < cellStart[nc] + cellCount[nc]; j++)
                        {
                            var top = Math.Max(openY[i], openY[j]);
                            var bottom = Math.Min(Top(i), Top(j));
                            if (Math.Abs(openY[j] - openY[i]) <= walkableClimb && bottom - top >= walkableHeight)
                            {
                                openLinks[i * 4 + dir] = j;
                                break;
                            }
                        }
                    }
                }
            }
        }
    }

    private long Top(int i) => openH[i] == int.MaxValue ? long.MaxValue / 4 : (long)openY[i] + openH[i];

    /// <summary>The neighbour of open span <paramref name="i"/> in direction <paramref name="dir"/> that is still kept, or -1.</summary>
    public int Neighbour(int i, int dir)
    {
        var j = openLinks[i * 4 + dir];
        return j >= 0 && kept[j] ? j : -1;
    }

    /// <summary>
    /// Removes the open spans nearer than <paramref name="radius"/> to an edge. The edges are the
    /// cell sides without a neighbour; each span learns the nearest such side from its neighbours
    /// (nearest-wall propagation in distance order) and measures the exact distance between its own
    /// cell square and that side, so straight walls and corners are both eroded by the true radius.
    /// </summary>
    public void Erode(float radius)
    {
        var n = OpenCount;
        var spanX = new int[n];
        var spanZ = new int[n];
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = x + z * width;
                for (var i = cellStart[c]; i < cellStart[c] + cellCount[c]; i++)
                {
                    spanX[i] = x;
                    spanZ[i] = z;
                }
            }
        }
        // Nearest wall side of each span, in cell units: (x0, z0, x1, z1).
        var wall = new (int x0, int z0, int x1, int z1)[n];
        var dist = new float[n];
        Array.Fill(dist, float.MaxValue);
        var queue = new PriorityQueue<int, (float, int)>();
        for (var i = 0; i < n; i++)
        {
            for (var dir = 0; dir < 4; dir++)
            {
                if (openLinks[i * 4 + dir] >= 0)
                    continue;
                var side = Side(spanX[i], spanZ[i], dir);
                if (dist[i] > 0f)
                {
                    dist[i] = 0f;
                    wall[i] = side;
                    queue.Enqueue(i, (0f, i));
                }
                // A span with walls on several sides hands each of them to its neighbours.
                for (var d2 = 0; d2 < 4; d2++)
                {
                    var j = openLinks[i * 4 + d2];
                    if (j >= 0)
                        Relax(j, side);
                }
            }
        }
        while (queue.TryDequeue(out var i, out var priority))
        {
            if (priority.Item1 > dist[i])
                continue;
            for (var dir = 0; dir < 4; dir++)
            {
                var j = openLinks[i * 4 + dir];
                if (j < 0)
                    continue;
                Relax(j, wall[i]);
                var k = openLinks[j * 4 + ((dir + 1) & 3)];
                if (k >= 0)
                    Relax(k, wall[i]);
            }
        }
        var cells = radius / cs;
        for (var i = 0; i < n; i++)
            kept[i] = dist[i] >= cells - 1e-3f;

        void Relax(int j, (int x0, int z0, int x1, int z1) side)
        {
            var gx = Math.Max(0, Math.Max(side.x0 - (spanX[j] + 1), spanX[j] - side.x1));
            var gz = Math.Max(0, Math.Max(side.z0 - (spanZ[j] + 1), spanZ[j] - side.z1));
            var d = MathF.Sqrt(gx * gx + gz * gz);
            if (d < dist[j])
            {
                dist[j] = d;
                wall[j] = side;
                queue.Enqueue(j, (d, j));
            }
        }
    }

    /// <summary>The side of cell (x, z) facing direction <paramref name="dir"/>, in cell units.</summary>
    private static (int, int, int, int) Side(int x, int z, int dir) => dir switch
    {
        0 => (x, z, x, z + 1),
        1 => (x, z + 1, x + 1, z + 1),
        2 => (x + 1, z, x + 1, z + 1),
        _ => (x, z, x + 1, z),
    };
}
