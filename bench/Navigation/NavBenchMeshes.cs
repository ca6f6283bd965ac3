using HostEngine;

namespace Bench.Navigation;

/// <summary>Meshes the navigation benchmarks share.</summary>
internal static class NavBenchMeshes
{
    /// <summary>
    /// A grid of 1 × 1 square polygons, <paramref name="columns"/> × <paramref name="rows"/>, with
    /// about <paramref name="holeShare"/> of the squares left out at random (fixed seed): walls to go
    /// round. Built directly, so the polygon count is exact and known.
    /// </summary>
    public static NavMeshData Grid(int columns, int rows, double holeShare, int seed)
    {
        var random = new System.Random(seed);
        var index = new int[columns * rows];
        var count = 0;
        for (var i = 0; i < index.Length; i++)
            index[i] = random.NextDouble() < holeShare ? -1 : count++;
        var vertices = new Vector3[count * 4];
        var polyStart = new int[count + 1];
        var linkStart = new int[count + 1];
        var links = new List<NavLink>();
        for (var z = 0; z < rows; z++)
        {
            for (var x = 0; x < columns; x++)
            {
                var p = index[x + z * columns];
                if (p < 0)
                    continue;
                // Corners counter-clockwise in (x, z); edge 0 low z, 1 high x, 2 high z, 3 low x.
                var c0 = new Vector3(x, 0, z);
                var c1 = new Vector3(x + 1, 0, z);
                var c2 = new Vector3(x + 1, 0, z + 1);
                var c3 = new Vector3(x, 0, z + 1);
                vertices[p * 4] = c0;
                vertices[p * 4 + 1] = c1;
                vertices[p * 4 + 2] = c2;
                vertices[p * 4 + 3] = c3;
                polyStart[p] = p * 4;
                linkStart[p] = links.Count;
                Link(x, z - 1, 0, c0, c1);
                Link(x + 1, z, 1, c1, c2);
                Link(x, z + 1, 2, c2, c3);
                Link(x - 1, z, 3, c3, c0);
            }
        }
        polyStart[count] = count * 4;
        linkStart[count] = links.Count;
        return new NavMeshData(vertices, polyStart, linkStart, [.. links], new NavBakeSettings()) { name = $"grid {columns}x{rows}" };

        void Link(int nx, int nz, int edge, Vector3 a, Vector3 b)
        {
            if (nx < 0 || nz < 0 || nx >= columns || nz >= rows)
                return;
            var target = index[nx + nz * columns];
            if (target >= 0)
                links.Add(new NavLink(target, edge, a, b));
        }
    }

    /// <summary>A baked open 60 × 60 floor: every path on it is a straight line.</summary>
    public static NavMeshData OpenFloor()
    {
        var input = new NavBakeInput();
        input.AddQuad(new Vector3(0, 0, 0), new Vector3(60, 0, 0), new Vector3(60, 0, 60), new Vector3(0, 0, 60));
        return NavMeshBaker.Bake(input, new NavBakeSettings { cellSize = 0.2f });
    }

    /// <summary>A baked arena: a 60 × 60 floor with a 6 × 6 pattern of 2 × 2 crates.</summary>
    public static NavMeshData Arena()
    {
        var input = new NavBakeInput();
        input.AddQuad(new Vector3(0, 0, 0), new Vector3(60, 0, 0), new Vector3(60, 0, 60), new Vector3(0, 0, 60));
        for (var i = 0; i < 6; i++)
        {
            for (var j = 0; j < 6; j++)
                input.AddBox(new Vector3(7 + i * 9.5f, 1, 7 + j * 9.5f), new Vector3(2, 2, 2));
        }
        return NavMeshBaker.Bake(input, new NavBakeSettings { cellSize = 0.2f });
    }
}
