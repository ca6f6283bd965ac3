/*
 * Packs a small scene description and a baked mesh into a bundle in memory, opens the scene from
 * it and checks that the agent finds the mesh straight away. Both assets are named "Field" and
 * differ in their type, "scene" or "navmesh", which is what ties the mesh to the scene. Warnings
 * logged along the way are collected and must stay empty.
 */
using System.Text;
using HostEngine;
using HostEngine.Tests.Core;
using static HostEngine.Tests.Navigation.NavScenes;

namespace HostEngine.Tests.Navigation;

/// <summary>A scene opened from its bundle with a baked navigation mesh beside it.</summary>
public sealed class NavSceneLoadTests : IDisposable
{
    private readonly EngineFixture fixture = new();
    private readonly AssetBundle bundle;
    private readonly List<string> warnings = [];

    // The agent comes before the surface in the file, so it would wake first without the surface's head start.
    private const string Field = """
        { "roots": [
            { "name": "Hero", "components": [ { "type": "Transform", "fields": { "localPosition": [3.2, 0, 2] } }, { "type": "NavMeshAgent" } ] },
            { "name": "Ground", "components": [ { "type": "NavMeshSurface" } ] }
        ] }
        """;

    public NavSceneLoadTests()
    {
        var baked = NavMeshBaker.Bake(FloorWithCrate(), Settings).ToBytes();
        bundle = AssetBundle.Open(BundleFile.WriteToBytes("scenes@field", [
            new BundleFileAsset("Field", "scene", Encoding.UTF8.GetBytes(Field)),
            new BundleFileAsset("Field", "navmesh", baked),
        ]), "scenes@field");
        // Subscribed after the bundle is open, so the list holds what is logged from the scene
        // loads onward.
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning)
            warnings.Add(condition);
    }

    /// <summary>
    /// The log event is static and would keep this object listening, so the handler goes first. The
    /// bundle is unloaded while the engine still exists.
    /// </summary>
    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        bundle.Unload(true);
        fixture.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_scenes_agents_stand_on_its_baked_mesh_as_soon_as_it_opens(bool queued)
    {
        Scene scene;
        if (queued)
        {
            var op = Scenes.LoadSceneAsync("Field", LoadSceneMode.Single);
            // The queued load needs a frame to finish; the direct one is complete when the call
            // returns.
            fixture.Step();
            Assert.True(op.isDone);
            scene = Scenes.GetSceneByName("Field")!;
        }
        else
            scene = Scenes.LoadScene("Field", LoadSceneMode.Single);

        var roots = scene.GetRootGameObjects();
        // Roots are expected in the order of the scene text: Hero first, Ground second.
        var agent = roots[0].GetComponent<NavMeshAgent>()!;
        var surface = roots[1].GetComponent<NavMeshSurface>()!;
        Assert.Empty(warnings);
        Assert.True(agent.isOnNavMesh);
        Assert.Same(surface.navMesh, agent.navMesh);
        Assert.Same(scene, agent.navMeshOwner);

        // The mesh goes with its scene.
        Scenes.LoadScene("Field", LoadSceneMode.Single);
        // Loading the same scene again in Single mode replaces the old one. Exactly one mesh with
        // a different owner shows that the first was removed and a new one loaded.
        Assert.Single(NavMesh.all);
        Assert.NotSame(scene, NavMesh.all[0].owner);
    }
}
