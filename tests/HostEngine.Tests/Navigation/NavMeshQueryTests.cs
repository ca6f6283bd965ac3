/*
 * Checks the point, line and ray queries of NavMesh against the floor with the crate, and how
 * meshes come and go with their scenes. The field registers one mesh without an owner for each
 * test, and the static ...All queries are expected to agree with the instance ones while it stands
 * alone. Positions along the floor are mostly compared within 0.11, a little more than the 0.1
 * cell size of the bake, since baked edges follow those cells. Tests that need scenes start an
 * engine of their own.
 */
using HostEngine;
using static HostEngine.Tests.Navigation.NavScenes;

namespace HostEngine.Tests.Navigation;

public sealed class NavMeshQueryTests : IDisposable
{
    private readonly NavMesh mesh = NavMesh.Add(NavMeshBaker.Bake(FloorWithCrate(), Settings));

    /// <summary>
    /// Meshes sit in a static registry, so they must be taken out before the next test. The copy is
    /// needed because Remove changes the registry during the loop.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in NavMesh.all.ToArray())
            m.Remove();
    }

    [Theory]
    // On the mesh: the point itself, dropped onto the floor.
    [InlineData(2f, 0.5f, 2f, 1f, true, 2f, 2f)]
    // Inside the crate: pushed out to the grown outline (x = 5 - 1 - 0.5).
    [InlineData(4.8f, 0f, 5f, 2f, true, 3.5f, 5f)]
    // Beyond the floor's edge: onto the eroded edge.
    [InlineData(-0.5f, 0f, 3f, 2f, true, 0.5f, 3f)]
    // Too far for the distance allowed.
    [InlineData(-3f, 0f, 3f, 2f, false, 0f, 0f)]
    // High above: the 3D distance counts.
    [InlineData(2f, 5f, 2f, 2f, false, 0f, 0f)]
    public void SamplePosition_FindsTheNearestPointWithinTheDistance(float x, float y, float z, float maxDistance, bool found, float ex, float ez)
    {
        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance));
        Assert.Equal(found, NavMesh.SamplePositionAll(new Vector3(x, y, z), out _, maxDistance));
        if (!found)
        {
            // A miss is marked by polygon -1; the expected coordinates in the failing rows are
            // fillers and are not compared.
            Assert.Equal(-1, hit.polygon);
            return;
        }
        Assert.Equal(ex, hit.position.x, 0.11f);
        Assert.Equal(ez, hit.position.z, 0.11f);
        Assert.Equal(0f, hit.position.y, 0.01f);
        Assert.Same(mesh, hit.mesh);
        // The distance is measured in 3D from the queried point, not along the floor: (2, 0.5, 2)
        // lies right above the mesh and still reports 0.5.
        Assert.Equal(Vector3.Distance(hit.position, new Vector3(x, y, z)), hit.distance, 1e-4f);
    }

    [Fact]
    public void SamplePosition_GridAndEveryPolygonAgree()
    {
        var random = new System.Random(7);
        for (var i = 0; i < 500; i++)
        {
            // x and z run from -1 to 11 and y from -1 to 1, so points also fall off the floor and
            // into the crate. With a limit of 1.5 there can be misses too: (-1, 0, -1) is about
            // 2.12 from the mesh.
            var p = new Vector3((float)random.NextDouble() * 12 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 12 - 1);
            var a = mesh.SamplePosition(p, out var ha, 1.5f);
            var b = mesh.SampleEveryPolygon(p, out var hb, 1.5f);
            Assert.Equal(b, a);
            // Only distances are compared, because two points on the mesh can be equally near and
            // either is a right answer.
            if (a)
                Assert.Equal(hb.distance, ha.distance, 1e-5f);
        }
    }

    [Theory]
    // Clear line: reaches the target.
    [InlineData(1f, 1f, 9f, 1f, false, 9f, 1f)]
    // Into the crate: stops at the grown outline, facing back along -x.
    [InlineData(1f, 5f, 9f, 5f, true, 3.5f, 5f)]
    // Off the floor's edge: stops at the eroded edge.
    [InlineData(5f, 1f, 5f, -3f, true, 5f, 0.5f)]
    public void Raycast_StopsAtWalls(float sx, float sz, float tx, float tz, bool blocked, float ex, float ez)
    {
        Assert.Equal(blocked, mesh.Raycast(new Vector3(sx, 0, sz), new Vector3(tx, 0, tz), out var hit));
        Assert.Equal(blocked, hit.hit);
        // Also checked for a clear line, where the reported position is the target itself.
        Assert.Equal(ex, hit.position.x, 0.11f);
        Assert.Equal(ez, hit.position.z, 0.11f);
        if (blocked)
        {
            var back = new Vector3(sx - tx, 0, sz - tz).normalized;
            // A dot product above 0.7 keeps the normal within about 45 degrees of the way back,
            // which leaves room for edges that do not run quite straight.
            Assert.True(Vector3.Dot(hit.normal, back) > 0.7f, $"normal {hit.normal} faces the way back {back}, hit at {hit.position}");
            Assert.Equal(Vector3.Distance(new Vector3(sx, 0, sz), hit.position), hit.distance, 0.01f);
        }
    }

    [Fact]
    public void Raycast_FromOffTheMesh_StopsAtOnce()
    {
        // The start is the centre of the crate, 1.5 from the nearest mesh, so a snap distance of
        // 0.1 cannot reach it. The result counts as blocked, with no polygon.
        Assert.True(mesh.Raycast(new Vector3(5, 0, 5), new Vector3(9, 0, 9), out var hit, snapDistance: 0.1f));
        Assert.Equal(-1, hit.polygon);
    }

    [Theory]
    // Straight down onto the floor.
    [InlineData(2f, 10f, 2f, 0f, -1f, 0f, 20f, true, 2f, 2f)]
    // Slanting down, as a camera looks at the ground.
    [InlineData(1f, 8f, 1f, 0.2f, -1f, 0.2f, 20f, true, 2.6f, 2.6f)]
    // Through the crate's grown outline, where there is no mesh: lands beyond it.
    [InlineData(5f, 10f, 5f, 0f, -1f, 0f, 20f, false, 0f, 0f)]
    // Too short to reach the floor.
    [InlineData(2f, 10f, 2f, 0f, -1f, 0f, 5f, false, 0f, 0f)]
    // Pointing up.
    [InlineData(2f, 1f, 2f, 0f, 1f, 0f, 20f, false, 0f, 0f)]
    public void IntersectRay_FindsTheSurface(float ox, float oy, float oz, float dx, float dy, float dz, float maxDistance, bool found, float ex, float ez)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        // The slanting row falls 8 while moving 0.2 sideways per unit, so it lands 1.6 further
        // along, at 2.6. The ray straight down at (5, 5) meets the hole left by the crate and
        // finds nothing.
        Assert.Equal(found, mesh.IntersectRay(ray, maxDistance, out var hit));
        Assert.Equal(found, NavMesh.IntersectRayAll(ray, maxDistance, out _));
        if (found)
        {
            Assert.Equal(ex, hit.position.x, 0.01f);
            Assert.Equal(ez, hit.position.z, 0.01f);
            Assert.Equal(0f, hit.position.y, 0.01f);
        }
    }

    [Fact]
    public void SeveralMeshes_EachKnowsItsScene_AndAnUnloadedSceneDropsItsMesh()
    {
        // Starting an engine empties the mesh registry: the mesh added by the field is not among
        // those expected below. The fixture is disposed at the end of the test, before the class's
        // own Dispose.
        using var fixture = new HostEngine.Tests.Core.EngineFixture();
        Scenes.Register("Arena", _ => { });
        Scenes.Register("Annex", _ => { });
        var arena = Scenes.LoadScene("Arena");
        // Additive keeps "Arena" loaded, so both owners are alive together. The second floor
        // starts at x = 20, far from the first, so a point at x = 25 can belong to the second mesh
        // alone.
        var annex = Scenes.LoadScene("Annex", LoadSceneMode.Additive);
        var input = new NavBakeInput();
        Floor(input, 20, 0, 30, 10);
        var a = NavMesh.Add(NavMeshBaker.Bake(FloorWithCrate(), Settings), arena);
        var b = NavMesh.Add(NavMeshBaker.Bake(input, Settings), annex);
        Assert.Equal([a, b], NavMesh.all);
        Assert.True(NavMesh.SamplePositionAll(new Vector3(25, 0, 5), out var hit, 1f));
        Assert.Same(b, hit.mesh);
        Assert.Equal("Annex", hit.mesh!.ownerName);
        Assert.Same(annex, hit.mesh.owner);

        Scenes.UnloadSceneAsync(annex);
        // Unloading is asynchronous; the scene's mesh is expected to be gone after one frame.
        fixture.Step();
        Assert.False(NavMesh.SamplePositionAll(new Vector3(25, 0, 5), out _, 1f));
        Assert.False(b.isLoaded);
        Assert.Equal([a], NavMesh.all);
    }

    [Fact]
    public void NavMeshSurface_LoadsItsDataForItsScene_WhileEnabled()
    {
        using var fixture = new HostEngine.Tests.Core.EngineFixture();
        var surface = new GameObject("Nav").AddComponent<NavMeshSurface>();
        // Assigning the data to an enabled surface loads the mesh at once, without a step, and
        // disabling it removes the mesh just as directly. The data can still be used although its
        // first mesh has left the registry.
        surface.navMeshData = mesh.data;
        Assert.NotNull(surface.navMesh);
        Assert.Same(surface.gameObject.scene, surface.navMesh!.owner);
        surface.enabled = false;
        Assert.Null(surface.navMesh);
        Assert.Empty(NavMesh.all);
    }

    [Fact]
    public void DebugLines_OutlineEveryPolygon()
    {
        var lines = new List<(Vector3, Vector3)>();
        mesh.CollectDebugLines(lines);
        // A closed outline has as many edges as corners, so the line count matches the vertex
        // count when corners are counted per polygon.
        Assert.Equal(mesh.data.vertexCount, lines.Count);
    }
}
