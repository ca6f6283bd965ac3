// The running navigation meshes. Each loaded NavMeshData becomes a NavMesh that knows the scene it
// came with; the static operations ask every mesh loaded in the current world. Each mesh builds a
// uniform grid over its polygons' outlines on load, so point and ray queries look at the few
// polygons near the query instead of all of them. Queries reuse per-mesh scratch arrays: main thread only.
namespace HostEngine;

/// <summary>
/// A navigation mesh loaded into the running world: nearest point, traces along the surface, ray
/// hits and paths. Several meshes can be loaded at once (one per additive scene); each knows its
/// <see cref="owner"/>, and a mesh whose owner scene was unloaded is dropped. Main thread only.
/// </summary>
public sealed partial class NavMesh
{
    private static World? registryWorld;
    private static readonly List<NavMesh> loaded = [];

    internal readonly Vector3[] vertices;
    internal readonly int[] polyStart;
    internal readonly int[] linkStart;
    internal readonly NavLink[] links;
    internal readonly Vector3[] polyMin;
    internal readonly Vector3[] polyMax;
    internal readonly Vector3[] centroid;

    /// <summary>The midpoint of each link's portal: the node positions of the path search.</summary>
    internal readonly Vector3[] linkMid;

    /// <summary>The connected part each polygon belongs to: polygons of different parts have no path between them.</summary>
    internal readonly int[] island;

    // The grid: cell (cx, cz) lists gridPolys[gridStart[c] .. gridStart[c + 1]).
    private readonly float gridX;
    private readonly float gridZ;
    private readonly float gridCell;
    private readonly int gridW;
    private readonly int gridD;
    private readonly int[] gridStart;
    private readonly int[] gridPolys;

    private readonly int[] stamp;
    private int stampValue;

    private NavMesh(NavMeshData data, Scene? owner)
    {
        this.data = data;
        this.owner = owner;
        ownerName = owner?.name ?? string.Empty;
        vertices = data.vertices;
        polyStart = data.polyStart;
        linkStart = data.linkStart;
        links = data.links;
        var count = data.polygonCount;
        polyMin = new Vector3[count];
        polyMax = new Vector3[count];
        centroid = new Vector3[count];
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (var p = 0; p < count; p++)
        {
            var lo = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
            var hi = new Vector3(float.MinValue, float.MinValue, float.MinValue);
            var sum = Vector3.zero;
            for (var v = polyStart[p]; v < polyStart[p + 1]; v++)
            {
                lo = Vector3.Min(lo, vertices[v]);
                hi = Vector3.Max(hi, vertices[v]);
                sum += vertices[v];
            }
            polyMin[p] = lo;
            polyMax[p] = hi;
            centroid[p] = sum / (polyStart[p + 1] - polyStart[p]);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        bounds = count == 0 ? default : new Bounds((min + max) * 0.5f, max - min);
        stamp = new int[count];
        search = new SearchState(count);
        linkMid = new Vector3[links.Length];
        for (var l = 0; l < links.Length; l++)
            linkMid[l] = (links[l].a + links[l].b) * 0.5f;
        island = Islands();

        // About one polygon per cell on average, and never more cells than four per polygon.
        if (count == 0)
        {
            gridCell = 1f;
            gridW = gridD = 1;
            gridStart = [0, 0];
            gridPolys = [];
            return;
        }
        var sizeX = MathF.Max(max.x - min.x, 1e-3f);
        var sizeZ = MathF.Max(max.z - min.z, 1e-3f);
        gridCell = MathF.Max(MathF.Sqrt(sizeX * sizeZ / count), 1e-3f);
        while ((long)((int)(sizeX / gridCell) + 1) * ((int)(sizeZ / gridCell) + 1) > 4L * count + 16)
            gridCell *= 1.5f;
        gridX = min.x;
        gridZ = min.z;
        gridW = (int)(sizeX / gridCell) + 1;
        gridD = (int)(sizeZ / gridCell) + 1;
        (gridStart, gridPolys) = BuildGrid();
    }

    private int[] Islands()
    {
        var part = new int[polygonCount];
        Array.Fill(part, -1);
        var stack = new Stack<int>();
        var next = 0;
        for (var p = 0; p < polygonCount; p++)
        {
            if (part[p] >= 0)
                continue;
            part[p] = next;
            stack.Push(p);
            while (stack.TryPop(out var cur))
            {
                for (var l = linkStart[cur]; l < linkStart[cur + 1]; l++)
                {
                    var t = links[l].target;
                    if (part[t] < 0)
                    {
                        part[t] = next;
                        stack.Push(t);
                    }
                }
            }
            next++;
        }
        return part;
    }

    private (int[] start, int[] polys) BuildGrid()
    {
        var cells = gridW * gridD;
        var start = new int[cells + 1];
        for (var p = 0; p < polygonCount; p++)
        {
            CellRange(polyMin[p].x, polyMin[p].z, polyMax[p].x, polyMax[p].z, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                    start[x + z * gridW + 1]++;
            }
        }
        for (var c = 0; c < cells; c++)
            start[c + 1] += start[c];
        var polys = new int[start[cells]];
        var fill = new int[cells];
        for (var p = 0; p < polygonCount; p++)
        {
            CellRange(polyMin[p].x, polyMin[p].z, polyMax[p].x, polyMax[p].z, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = x + z * gridW;
                    polys[start[c] + fill[c]++] = p;
                }
            }
        }
        return (start, polys);
    }

    /// <summary>The baked data.</summary>
    public NavMeshData data { get; }

    /// <summary>The scene the mesh was loaded with, or none for a mesh that belongs to no scene.</summary>
    public Scene? owner { get; }

    /// <summary>The owner scene's name (empty without an owner).</summary>
    public string ownerName { get; }

    /// <summary>The box around all polygons.</summary>
    public Bounds bounds { get; }

    /// <summary>Number of convex polygons in the loaded mesh.</summary>
    public int polygonCount => polyStart.Length - 1;

    /// <summary>True until <see cref="Remove"/>, or until its owner scene is unloaded.</summary>
    public bool isLoaded { get; private set; } = true;

    /// <summary>Loads baked data into the running world, owned by <paramref name="owner"/> (or by no scene).</summary>
    public static NavMesh Add(NavMeshData data, Scene? owner = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var list = Loaded();
        var mesh = new NavMesh(data, owner);
        list.Add(mesh);
        return mesh;
    }

    /// <summary>Unloads this mesh; agents on it lose their footing until warped onto another.</summary>
    public void Remove()
    {
        isLoaded = false;
        Loaded().Remove(this);
    }

    /// <summary>Every mesh loaded in the running world, oldest first.</summary>
    public static IReadOnlyList<NavMesh> all => Loaded();

    /// <summary>Unloads every mesh owned by <paramref name="scene"/>.</summary>
    public static void RemoveScene(Scene scene)
    {
        var list = Loaded();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].owner == scene)
            {
                list[i].isLoaded = false;
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>The loaded list of the current world, without meshes whose owner scene has gone.</summary>
    // A scene being opened is not loaded yet but already listed: its surface's mesh stays.
    private static List<NavMesh> Loaded()
    {
        var world = World.Current;
        if (registryWorld != world)
        {
            foreach (var m in loaded)
                m.isLoaded = false;
            loaded.Clear();
            registryWorld = world;
        }
        for (var i = loaded.Count - 1; i >= 0; i--)
        {
            if (loaded[i].owner is { isLoaded: false } owner && !world.Scenes.Loaded.Contains(owner))
            {
                loaded[i].isLoaded = false;
                loaded.RemoveAt(i);
            }
        }
        return loaded;
    }

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - gridX) / gridCell), 0, gridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - gridZ) / gridCell), 0, gridD - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - gridX) / gridCell), 0, gridW - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - gridZ) / gridCell), 0, gridD - 1);
    }

    private int NextStamp()
    {
        if (++stampValue == int.MaxValue)
        {
            Array.Clear(stamp);
            stampValue = 1;
        }
        return stampValue;
    }

    /// <summary>
    /// Adds the mesh's lines for debug drawing: every polygon edge. Lines are world-space pairs.
    /// </summary>
    public void CollectDebugLines(List<(Vector3 from, Vector3 to)> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var lift = new Vector3(0f, 0.02f, 0f);
        for (var p = 0; p < polygonCount; p++)
        {
            var first = polyStart[p];
            var n = polyStart[p + 1] - first;
            for (var k = 0; k < n; k++)
                lines.Add((vertices[first + k] + lift, vertices[first + (k + 1) % n] + lift));
        }
    }

    /// <summary>Adds the lines of every loaded mesh (<see cref="CollectDebugLines"/>).</summary>
    public static void CollectAllDebugLines(List<(Vector3 from, Vector3 to)> lines)
    {
        foreach (var mesh in Loaded())
            mesh.CollectDebugLines(lines);
    }

    /// <inheritdoc/>
    public override string ToString() => $"NavMesh({data.name}, {polygonCount} polygons, scene '{ownerName}')";
}
