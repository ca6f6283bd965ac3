// The baked navigation mesh as it is stored: convex polygons (corners in order around each, seen
// from above), and for each polygon its links to the neighbours it shares an edge part with. The
// binary form is little-endian throughout and written and read only here, so the content tool and
// the Player cannot disagree about it.
using System.Buffers.Binary;
using System.Text;

namespace HostEngine;

/// <summary>
/// Immutable baked navigation data: polygons, their corners and the portals between neighbours,
/// plus the settings it was baked with. Load it into the running world with <see cref="NavMesh.Add"/>.
/// </summary>
public sealed class NavMeshData
{
    private static readonly byte[] Magic = "VVNAVM\0\0"u8.ToArray();
    private const int FormatVersion = 1;

    /// <summary>Polygon corners, world space.</summary>
    internal readonly Vector3[] vertices;

    /// <summary>Polygon p's corners are vertices[polyStart[p] .. polyStart[p + 1]).</summary>
    internal readonly int[] polyStart;

    /// <summary>Polygon p's links are links[linkStart[p] .. linkStart[p + 1]).</summary>
    internal readonly int[] linkStart;

    internal readonly NavLink[] links;

    /// <summary>The settings the mesh was baked with (a copy).</summary>
    public NavBakeSettings settings { get; }

    /// <summary>A name for logs and failures (the scene or asset it came from).</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>Number of convex polygons in the baked mesh.</summary>
    public int polygonCount => polyStart.Length - 1;

    /// <summary>Number of vertices the polygons index into.</summary>
    public int vertexCount => vertices.Length;

    internal NavMeshData(Vector3[] vertices, int[] polyStart, int[] linkStart, NavLink[] links, NavBakeSettings settings)
    {
        this.vertices = vertices;
        this.polyStart = polyStart;
        this.linkStart = linkStart;
        this.links = links;
        this.settings = settings.Clone();
        Validate(string.Empty);
    }

    /// <summary>The corners of polygon <paramref name="polygon"/>, in order around it.</summary>
    public ReadOnlySpan<Vector3> GetPolygon(int polygon) => vertices.AsSpan(polyStart[polygon], polyStart[polygon + 1] - polyStart[polygon]);

    /// <summary>The stored form.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        Write(stream);
        return stream.ToArray();
    }

    /// <summary>Writes the stored form.</summary>
    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        // BinaryWriter is little-endian on every platform, which is what the format fixes.
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(settings.agentRadius);
        w.Write(settings.agentHeight);
        w.Write(settings.maxClimb);
        w.Write(settings.maxSlope);
        w.Write(settings.cellSize);
        w.Write(settings.cellHeight);
        w.Write(polygonCount);
        w.Write(vertices.Length);
        w.Write(links.Length);
        foreach (var v in vertices)
            WriteVector(w, v);
        foreach (var s in polyStart)
            w.Write(s);
        foreach (var s in linkStart)
            w.Write(s);
        foreach (var link in links)
        {
            w.Write(link.target);
            w.Write(link.edge);
            WriteVector(w, link.a);
            WriteVector(w, link.b);
        }
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.x);
        w.Write(v.y);
        w.Write(v.z);
    }

    /// <summary>Reads the stored form; <paramref name="source"/> names it in failures.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a navigation mesh of this format, or are damaged.</exception>
    public static NavMeshData Read(ReadOnlySpan<byte> bytes, string source)
    {
        var r = new Reader(bytes, source);
        if (!r.Take(Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException($"{source}: not a navigation mesh (bad signature)");
        var version = r.Int();
        if (version != FormatVersion)
            throw new InvalidDataException($"{source}: navigation mesh format {version} is not supported (this build reads {FormatVersion})");
        var settings = new NavBakeSettings
        {
            agentRadius = r.Float(),
            agentHeight = r.Float(),
            maxClimb = r.Float(),
            maxSlope = r.Float(),
            cellSize = r.Float(),
            cellHeight = r.Float(),
        };
        var polygons = r.Count(4);
        var vertexCount = r.Count(12);
        var linkCount = r.Count(32);
        var vertices = new Vector3[vertexCount];
        for (var i = 0; i < vertexCount; i++)
            vertices[i] = r.Vector();
        var polyStart = new int[polygons + 1];
        for (var i = 0; i <= polygons; i++)
            polyStart[i] = r.Int();
        var linkStart = new int[polygons + 1];
        for (var i = 0; i <= polygons; i++)
            linkStart[i] = r.Int();
        var links = new NavLink[linkCount];
        for (var i = 0; i < linkCount; i++)
            links[i] = new NavLink(r.Int(), r.Int(), r.Vector(), r.Vector());
        if (!r.AtEnd)
            throw new InvalidDataException($"{source}: {r.Remaining} bytes after the end of the navigation mesh");
        try
        {
            return new NavMeshData(vertices, polyStart, linkStart, links, settings) { name = source };
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>Checks the cross references, so that queries never index out of range.</summary>
    private void Validate(string source)
    {
        var polygons = polyStart.Length - 1;
        if (polygons < 0 || linkStart.Length != polyStart.Length)
            throw new InvalidDataException(source + "polygon tables disagree");
        if (polyStart[0] != 0 || polyStart[polygons] != vertices.Length || linkStart[0] != 0 || linkStart[polygons] != links.Length)
            throw new InvalidDataException(source + "polygon tables do not cover the corners and links");
        for (var p = 0; p < polygons; p++)
        {
            if (polyStart[p + 1] - polyStart[p] < 3)
                throw new InvalidDataException($"{source}polygon {p} has fewer than three corners");
            if (linkStart[p + 1] < linkStart[p])
                throw new InvalidDataException($"{source}polygon {p} has a negative link count");
            var corners = polyStart[p + 1] - polyStart[p];
            if (!ConvexCounterClockwise(polyStart[p], corners))
                throw new InvalidDataException($"{source}polygon {p} is not convex with its corners counter-clockwise seen from above");
            for (var l = linkStart[p]; l < linkStart[p + 1]; l++)
            {
                if ((uint)links[l].target >= (uint)polygons || (uint)links[l].edge >= (uint)corners)
                    throw new InvalidDataException($"{source}polygon {p} links to polygon {links[l].target} edge {links[l].edge}, which does not exist");
            }
        }
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
                throw new InvalidDataException(source + "a corner is not a finite number");
        }
    }

    /// <summary>Every turn along the outline is to the left (or straight), in the (x, z) plane.</summary>
    private bool ConvexCounterClockwise(int first, int count)
    {
        var area = 0f;
        for (var k = 0; k < count; k++)
        {
            var a = vertices[first + k];
            var b = vertices[first + (k + 1) % count];
            var c = vertices[first + (k + 2) % count];
            var turn = (b.x - a.x) * (c.z - b.z) - (b.z - a.z) * (c.x - b.x);
            var scale = MathF.Max(1e-6f, MathF.Abs(b.x - a.x) + MathF.Abs(b.z - a.z)) * MathF.Max(1e-6f, MathF.Abs(c.x - b.x) + MathF.Abs(c.z - b.z));
            if (turn < -1e-4f * scale)
                return false;
            area += a.x * b.z - b.x * a.z;
        }
        return area > 0f;
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes, string source)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int at;

        public readonly bool AtEnd => at == bytes.Length;

        public readonly int Remaining => bytes.Length - at;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (bytes.Length - at < n)
                throw new InvalidDataException($"{source}: navigation mesh cut short at byte {at}");
            var s = bytes.Slice(at, n);
            at += n;
            return s;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public Vector3 Vector() => new(Float(), Float(), Float());

        /// <summary>A count that the remaining bytes can hold, so a damaged count cannot ask for a huge array.</summary>
        public int Count(int bytesEach)
        {
            var n = Int();
            if (n < 0 || (long)n * bytesEach > bytes.Length - at)
                throw new InvalidDataException($"{source}: navigation mesh count {n} does not fit the {bytes.Length} bytes");
            return n;
        }
    }
}

/// <summary>
/// One side of a portal: polygon <c>target</c> is reachable across the part a→b of this polygon's
/// edge <c>edge</c> (a before b in the polygon's corner order).
/// </summary>
internal readonly record struct NavLink(int target, int edge, Vector3 a, Vector3 b);
