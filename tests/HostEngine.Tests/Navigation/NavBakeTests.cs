/*
 * Bakes small scenes into navigation meshes and checks the result by sampling points, asking for
 * paths and reading back the stored bytes. A typical test builds a NavBakeInput, runs
 * NavMeshBaker.Bake, registers the data with NavMesh.Add and queries the mesh. The scene helpers
 * and the shared Settings come from NavScenes. Registered meshes are global state, so Dispose
 * removes them after each test. The expected numbers follow from the scene sizes and Settings, so
 * a change to either can move the limits tested here.
 */
using HostEngine;
using static HostEngine.Tests.Navigation.NavScenes;

namespace HostEngine.Tests.Navigation;

public sealed class NavBakeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and disposes it afterwards, so this runs even
    /// when the test fails.
    /// </summary>
    public void Dispose()
    {
        // ToArray takes a snapshot, so removing a mesh cannot disturb the enumeration.
        foreach (var mesh in NavMesh.all.ToArray())
            mesh.Remove();
    }

    /// <summary>Distance from (x, z) to the crate's outline (0 inside) or to the floor's edge, whichever is nearer.</summary>
    private static float Clearance(float x, float z)
    {
        // The crate is centred on (5, 5) and reaches 1 each way, so beyond that the distance per
        // axis is what remains. For (7, 5) that gives dx = 1 and dz = 0; the floor's edge is 3
        // away, so the clearance is 1.
        var dx = MathF.Max(0f, MathF.Abs(x - 5f) - 1f);
        var dz = MathF.Max(0f, MathF.Abs(z - 5f) - 1f);
        var crate = MathF.Sqrt(dx * dx + dz * dz);
        var edge = MathF.Min(MathF.Min(x, 10f - x), MathF.Min(z, 10f - z));
        return MathF.Min(crate, edge);
    }

    [Fact]
    public void FloorWithCrate_CoversTheFloorMinusTheCrateGrownByTheRadius()
    {
        var data = NavMeshBaker.Bake(FloorWithCrate(), Settings, out var report);
        Assert.Equal(data.polygonCount, report.polygons);
        // A convex polygon cannot run along two sides of the crate's hole, so four is the least
        // possible. The upper limit catches a floor left in many small pieces.
        Assert.InRange(data.polygonCount, 4, 60);
        var mesh = NavMesh.Add(data);
        // Cells only approximate the outline, so the mesh may fall short of the exact border by up
        // to one and a half cells. It may not come closer to an obstacle than the radius, apart
        // from 0.01; between the two limits either answer is accepted.
        var tolerance = Settings.cellSize * 1.5f;
        // Failures are collected so that the message can list up to 20 points, which shows the
        // shape of the error better than the first one alone.
        var wrong = new List<string>();
        for (var x = 0.05f; x < 10f; x += 0.25f)
        {
            for (var z = 0.05f; z < 10f; z += 0.25f)
            {
                var clearance = Clearance(x, z);
                var covered = PolygonAt(mesh, x, z) >= 0;
                if (clearance > Settings.agentRadius + tolerance && !covered)
                    wrong.Add($"({x:0.00}, {z:0.00}) clearance {clearance:0.00} not covered");
                if (clearance < Settings.agentRadius - 0.01f && covered)
                    wrong.Add($"({x:0.00}, {z:0.00}) clearance {clearance:0.00} covered");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(20)));
        // Every corner lies on the floor.
        for (var p = 0; p < data.polygonCount; p++)
        {
            foreach (var v in data.GetPolygon(p))
                Assert.InRange(v.y, -0.01f, 0.01f);
        }
    }

    [Fact]
    public void TwoBakes_AreByteIdentical_AndSurviveTheStoredForm()
    {
        var input = FloorWithCrate();
        // The second floor starts 2 units beyond the first and lies 0.3 higher, so the stored form
        // also has to hold separate pieces at different heights.
        Floor(input, 12, 0, 20, 6, 0.3f);
        var first = NavMeshBaker.Bake(input, Settings).ToBytes();
        var second = NavMeshBaker.Bake(input, Settings).ToBytes();
        Assert.Equal(first, second);
        var read = NavMeshData.Read(first, "test");
        // Writing the data that was read must give the same bytes, so reading may not lose or
        // change anything that gets stored.
        Assert.Equal(first, read.ToBytes());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(40)]
    [InlineData(100)]
    public void DamagedStoredForm_FailsClearly(int cut)
    {
        var bytes = NavMeshBaker.Bake(FloorWithCrate(), Settings).ToBytes();
        // The length is capped at one byte less than the full form, so the data is incomplete for
        // every cut.
        var damaged = bytes.AsSpan(0, Math.Min(cut, bytes.Length - 1)).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => NavMeshData.Read(damaged, "Battle"));
        Assert.StartsWith("Battle: ", e.Message);
    }

    [Fact]
    public void StoredForm_WithALinkToAMissingPolygon_IsRefused()
    {
        var bytes = NavMeshBaker.Bake(FloorWithCrate(), Settings).ToBytes();
        // The first link's target sits right after the corner and polygon tables.
        var data = NavMeshData.Read(bytes, "x");
        // 48 bytes come before the tables. Each corner takes 12 bytes, and two integer tables
        // follow with one entry more than there are polygons, 8 bytes per entry pair. A change to
        // the stored layout must be repeated here, or the test will damage some other field.
        var offset = 8 + 4 + 24 + 12 + data.vertexCount * 12 + (data.polygonCount + 1) * 8;
        BitConverter.GetBytes(99999).CopyTo(bytes, offset);
        var e = Assert.Throws<InvalidDataException>(() => NavMeshData.Read(bytes, "x"));
        Assert.Contains("does not exist", e.Message);
    }

    [Fact]
    public void ClockwiseOrConcavePolygons_AreRefused()
    {
        // The accepted winding, seen with x to the right and z up, is counterclockwise, as in the
        // square below. The concave shape has that winding too, but its third corner bends
        // inwards.
        Vector3[] clockwise = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)];
        Assert.Throws<InvalidDataException>(() => new NavMeshData(clockwise, [0, 4], [0, 0], [], Settings));
        Vector3[] concave = [new(0, 0, 0), new(2, 0, 0), new(1, 0, 0.5f), new(2, 0, 2), new(0, 0, 2)];
        Assert.Throws<InvalidDataException>(() => new NavMeshData(concave, [0, 5], [0, 0], [], Settings));
        Vector3[] square = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)];
        // The same kind of arguments with a valid shape must pass, which shows that the refusals
        // above come from the corners. [0, 4] bounds the corners of the one polygon, and [0, 0]
        // gives it no links.
        Assert.Equal(1, new NavMeshData(square, [0, 4], [0, 0], [], Settings).polygonCount);
    }

    /// <summary>A 10-long floor, then a ramp rising along x over <paramref name="run"/> units to <paramref name="rise"/>, then a floor on top.</summary>
    private static NavBakeInput Ramp(float rise, float run)
    {
        var input = new NavBakeInput();
        Floor(input, 0, 0, 10, 6);
        input.AddQuad(new Vector3(10, 0, 0), new Vector3(10 + run, rise, 0), new Vector3(10 + run, rise, 6), new Vector3(10, 0, 6));
        Floor(input, 10 + run, 0, 20 + run, 6, rise);
        return input;
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void Ramp_IsWalkableUpToTheSlopeLimit(float degrees, bool walkable)
    {
        var rise = 2f;
        // The height is fixed and the length follows from the angle: 30° gives a run of about
        // 3.46, and 50° about 1.68.
        var run = rise / MathF.Tan(degrees * MathF.PI / 180f);
        var mesh = NavMesh.Add(NavMeshBaker.Bake(Ramp(rise, run), Settings));
        var path = new NavMeshPath();
        var status = mesh.CalculatePath(new Vector3(3, 0, 3), new Vector3(15 + run, rise, 3), path);
        Assert.Equal(walkable ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, status);
        // The query is made at the ramp's mid-height of 1 with a margin of 0.3, so the floors at 0
        // and 2 cannot answer for the ramp.
        var midRamp = PolygonAt(mesh, 10 + run / 2, 3, rise / 2, 0.3f);
        Assert.Equal(walkable, midRamp >= 0);
        if (walkable)
        {
            // Heights follow the ramp.
            Assert.True(mesh.SamplePosition(new Vector3(10 + run / 2, rise, 3), out var hit, 2f));
            // The query point is 1 above the ramp, and the height straight below it is expected.
            // The nearest point on the slope itself would be 0.25 higher at 30° and would fail.
            Assert.Equal(rise / 2, hit.position.y, 0.02f);
        }
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, false)]
    public void Step_IsClimbedUpToTheMaximumClimb(float step, bool climbable)
    {
        var input = new NavBakeInput();
        Floor(input, 0, 0, 10, 6);
        // A raised block whose top is the upper floor; its side is a wall.
        input.AddBox(new Vector3(15, step / 2, 3), new Vector3(10, step, 6), NavBakeArea.Walkable);
        var mesh = NavMesh.Add(NavMeshBaker.Bake(input, Settings));
        // The top must be covered even when the step is too high, so a partial path below is due
        // to the missing connection and not to a missing upper floor.
        Assert.True(Covered(mesh, 15, 3, step), "the top of the step is walkable");
        var path = new NavMeshPath();
        var status = mesh.CalculatePath(new Vector3(3, 0, 3), new Vector3(17, step, 3), path);
        Assert.Equal(climbable ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, status);
        // A climbed step ends on top; a partial path ends on the lower floor, the radius before the wall.
        Assert.Equal(climbable ? step : 0f, path.corners[^1].y, 0.02f);
        if (!climbable)
            Assert.Equal(10f - Settings.agentRadius, path.corners[^1].x, 0.15f);
    }

    [Fact]
    public void TwoFloors_BothBaked_WithTheRightHeights()
    {
        var input = new NavBakeInput();
        Floor(input, 0, 0, 10, 10);
        // An upper deck 3 above, on a thin slab: room enough to stand below it.
        input.AddBox(new Vector3(5, 2.95f, 5), new Vector3(6, 0.1f, 6), NavBakeArea.Walkable);
        var mesh = NavMesh.Add(NavMeshBaker.Bake(input, Settings));
        // Each query starts 0.2 above its floor and reaches only 1, so the other floor, about 3
        // away, cannot be returned by mistake.
        Assert.True(mesh.SamplePosition(new Vector3(5, 0.2f, 5), out var low, 1f));
        Assert.Equal(0f, low.position.y, 0.02f);
        Assert.True(mesh.SamplePosition(new Vector3(5, 3.2f, 5), out var high, 1f));
        Assert.Equal(3f, high.position.y, 0.02f);
        Assert.NotEqual(low.polygon, high.polygon);
        // No way up: a path from the floor to the deck is partial.
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathPartial, mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(5, 3, 5), path));
    }

    [Fact]
    public void LowCeiling_LeavesNoRoomToStand()
    {
        var input = new NavBakeInput();
        Floor(input, 0, 0, 10, 10);
        // The slab is 0.2 thick around y = 1.5, so its underside is at 1.4.
        input.AddBox(new Vector3(5, 1.5f, 5), new Vector3(4, 0.2f, 4), NavBakeArea.Obstacle);
        var mesh = NavMesh.Add(NavMeshBaker.Bake(input, Settings));
        Assert.False(Covered(mesh, 5, 5), "1.4 of free height is less than the agent's 2");
        // The open corner must stay covered; otherwise a bake that produced nothing would pass as
        // well.
        Assert.True(Covered(mesh, 1, 1));
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a check written
    /// only as "less than 0" would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f, "agentRadius")]
    [InlineData(float.NaN, "agentRadius")]
    public void BadSettings_AreRefusedByName(float radius, string name)
    {
        // The clone keeps the bad radius out of the Settings that the other tests bake with.
        var settings = Settings.Clone();
        settings.agentRadius = radius;
        var e = Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(FloorWithCrate(), settings));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void TooLargeForTheCells_IsRefused()
    {
        var input = new NavBakeInput();
        Floor(input, 0, 0, 1000, 10);
        var e = Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(input, Settings));
        // The message has to name cellSize, the setting that decides how many cells a floor of
        // this length needs.
        Assert.Contains("cellSize", e.Message);
    }

    [Fact]
    public void EmptyInput_GivesAnEmptyMesh()
    {
        // An input without geometry is valid: baking and registering must work, and a query then
        // reports no hit instead of throwing.
        var data = NavMeshBaker.Bake(new NavBakeInput(), Settings);
        Assert.Equal(0, data.polygonCount);
        var mesh = NavMesh.Add(data);
        Assert.False(mesh.SamplePosition(Vector3.zero, out _, 10f));
    }
}
