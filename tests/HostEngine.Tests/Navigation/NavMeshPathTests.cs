/*
 * Checks the routes NavMesh.CalculatePath finds: their status, end points, length and clearance
 * from the crate. A fresh mesh is baked and registered for each test, without a scene, and some
 * tests register a second one with other geometry. Queries go to a mesh instance, so those meshes
 * do not disturb one another, and the caller's NavMeshPath is refilled by each call.
 */
using HostEngine;
using static HostEngine.Tests.Navigation.NavScenes;

namespace HostEngine.Tests.Navigation;

public sealed class NavMeshPathTests : IDisposable
{
    private readonly NavMesh mesh = NavMesh.Add(NavMeshBaker.Bake(FloorWithCrate(), Settings));

    /// <summary>
    /// The registry is static and outlives the test, so whatever was added is removed here. It is
    /// copied first because Remove changes the collection being walked.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in NavMesh.all.ToArray())
            m.Remove();
    }

    /// <summary>Whether the segment a→b comes nearer than <paramref name="grow"/> to the crate (seen from above).</summary>
    private static bool CrossesCrate(Vector3 a, Vector3 b, float grow)
    {
        // Tests 201 evenly spaced points instead of solving for the nearest one. On a floor 10
        // wide a segment is at most about 14.2 long, so samples lie at most about 0.07 apart.
        // Squared distances are compared, and touching the limit exactly does not count as
        // crossing.
        for (var i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(a, b, i / 200f);
            var dx = MathF.Max(0f, MathF.Abs(p.x - 5f) - 1f);
            var dz = MathF.Max(0f, MathF.Abs(p.z - 5f) - 1f);
            if (dx * dx + dz * dz < grow * grow)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The third value is the shortest route over the square corners of the crate grown by 0.5,
    /// such as (3.5, 3.5) and (6.5, 3.5). Straight across that is two legs of about 2.92 plus 3
    /// along the side, 8.83 together; the diagonal needs two legs of about 6.04 over one corner.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> AroundTheCrate => new()
    {
        // Straight across the crate: around one side, over its grown corners.
        { new Vector3(1, 0, 5), new Vector3(9, 0, 5), 2 * MathF.Sqrt(2.5f * 2.5f + 1.5f * 1.5f) + 3f },
        // Diagonal through it.
        { new Vector3(1, 0, 1), new Vector3(9, 0, 9), 2 * MathF.Sqrt(2.5f * 2.5f + 5.5f * 5.5f) },
        // Beside it, in the clear: a straight line.
        { new Vector3(1, 0, 1), new Vector3(9, 0, 2), MathF.Sqrt(65f) },
    };

    [Theory]
    [MemberData(nameof(AroundTheCrate))]
    public void Path_GoesAroundTheObstacle_NoLongerThanTheTightestDetour(Vector3 from, Vector3 to, float tightest)
    {
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathComplete, mesh.CalculatePath(from, to, path));
        Assert.Equal(from, path.corners[0]);
        Assert.Equal(to, path.corners[^1]);
        // The grown corners are rounded, so the path may cut them a little, never by much.
        Assert.InRange(path.length, Vector3.Distance(from, to) - 1e-3f, tightest + 0.05f);
        // The lower bound catches a path that cuts through the crate: on the diagonal the straight
        // line is 11.31, well below 12.08 - 0.35.
        Assert.True(path.length >= tightest - 0.35f, $"length {path.length} against {tightest}");
        for (var i = 1; i < path.corners.Count; i++)
        {
            Assert.False(CrossesCrate(path.corners[i - 1], path.corners[i], Settings.agentRadius - 0.05f),
                $"segment {path.corners[i - 1]} → {path.corners[i]} crosses the crate");
            Assert.Equal(0f, path.corners[i].y, 0.01f);
        }
    }

    [Fact]
    public void Funnel_IsNeverLongerThanThePortalMidpoints_AndDijkstraFindsTheSameCorridor()
    {
        // The fixed seed makes the same 100 pairs come up in each run, so a failure can be
        // repeated.
        var random = new System.Random(3);
        var pulled = new NavMeshPath();
        var midpoints = new NavMeshPath();
        var dijkstra = new NavMeshPath();
        for (var i = 0; i < 100; i++)
        {
            // Points may land inside the crate or in the border strip that has no mesh. The worst
            // case, the crate's centre, is 1.5 from the mesh and so within the 2 passed to the
            // calls below.
            var a = new Vector3((float)random.NextDouble() * 10, 0, (float)random.NextDouble() * 10);
            var b = new Vector3((float)random.NextDouble() * 10, 0, (float)random.NextDouble() * 10);
            // The calls differ in one switch at a time: the first two show what the funnel changes
            // with the same search, the last two what the heuristic changes with the same
            // midpoints.
            var status = mesh.CalculatePath(a, b, pulled, 2f, heuristic: true, funnel: true);
            mesh.CalculatePath(a, b, midpoints, 2f, heuristic: true, funnel: false);
            mesh.CalculatePath(a, b, dijkstra, 2f, heuristic: false, funnel: false);
            Assert.Equal(NavMeshPathStatus.PathComplete, status);
            Assert.True(pulled.length <= midpoints.length + 1e-3f, $"{a} → {b}: funnel {pulled.length} > midpoints {midpoints.length}");
            // Dijkstra is exact over the midpoint graph; A* with its admissible estimate matches it.
            Assert.Equal(dijkstra.length, midpoints.length, 0.05f);
        }
    }

    [Fact]
    public void UnreachableGoal_GivesAPartialPathToTheNearestReachablePoint()
    {
        var input = FloorWithCrate();
        // An island beyond a gap of 3.
        Floor(input, 13, 0, 20, 10);
        // The island's mesh starts at 13.5 and the main floor's ends at 9.5. From the main floor,
        // the point nearest to the goal (16, 7) is therefore (9.5, 7).
        var islands = NavMesh.Add(NavMeshBaker.Bake(input, Settings));
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathPartial, islands.CalculatePath(new Vector3(1, 0, 2), new Vector3(16, 0, 7), path));
        var end = path.corners[^1];
        Assert.Equal(9.5f, end.x, 0.11f);
        Assert.Equal(7f, end.z, 0.11f);

        // A goal far off every mesh: partial as well, toward it.
        Assert.Equal(NavMeshPathStatus.PathPartial, mesh.CalculatePath(new Vector3(1, 0, 2), new Vector3(2, 0, 40), path));
        Assert.Equal(9.5f, path.corners[^1].z, 0.11f);
        Assert.Equal(2f, path.corners[^1].x, 0.11f);
    }

    [Fact]
    public void StartOffTheMesh_GivesNoPath()
    {
        var path = new NavMeshPath();
        // The start is about 13.4 from the nearest mesh corner at (0.5, 0.5). An unreachable goal
        // still gives a partial path, but without a start there is nothing to walk from, so the
        // corners come back empty.
        Assert.Equal(NavMeshPathStatus.PathInvalid, mesh.CalculatePath(new Vector3(-9, 0, -9), new Vector3(2, 0, 2), path));
        Assert.Empty(path.corners);
        Assert.Equal(NavMeshPathStatus.PathInvalid, NavMesh.CalculatePathAll(new Vector3(-9, 0, -9), new Vector3(2, 0, 2), path));
    }

    [Fact]
    public void PathOverAClimbableStep_TakesTheStepsHeights()
    {
        var input = new NavBakeInput();
        Floor(input, 0, 0, 10, 6);
        // The box spans x from 10 to 20 and its top lies at 0.3. That is under the maxClimb of
        // 0.4, so the bake joins it to the floor and the path is complete.
        input.AddBox(new Vector3(15, 0.15f, 3), new Vector3(10, 0.3f, 6), NavBakeArea.Walkable);
        var stepped = NavMesh.Add(NavMeshBaker.Bake(input, Settings));
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathComplete, stepped.CalculatePath(new Vector3(2, 0, 1), new Vector3(18, 0.3f, 5), path));
        Assert.Equal(0f, path.corners[0].y, 0.01f);
        Assert.Equal(0.3f, path.corners[^1].y, 0.01f);
    }
}
