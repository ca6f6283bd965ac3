/*
 * Runs the tool's build command on small scene files and checks the navigation mesh that ends up
 * in the scene's bundle. Each test writes a scene below a temporary Assets folder, builds it into
 * a folder of its own choice, then reads the bundle back through AssetBundle. The first test also
 * adds the loaded mesh to the engine and samples positions on it. NavMesh.all is shared static
 * state, so Dispose empties it as well as deleting the folder.
 */
using HostEngine;
using VuziVevide.Tool;

namespace VuziVevide.Tests.ContentTool;

public sealed class NavMeshBuildTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vv-navmesh-").FullName;

    public void Dispose()
    {
        // Loops over a copy, so that Remove may change NavMesh.all meanwhile. A mesh left behind
        // could answer queries in a later test.
        foreach (var mesh in NavMesh.all.ToArray())
            mesh.Remove();
        // An IOException during clean-up must not fail a test that has passed; other exceptions
        // still surface.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // A 10 × 10 floor collider and a 2 × 2 crate collider marked as an obstacle.
    private const string Yard = """
        {
          "name": "Yard",
          "components": [ { "type": "NavMeshSurface", "fields": { "agentRadius": 0.5, "cellSize": 0.1 } } ],
          "children": [
            { "name": "Floor", "components": [
                { "type": "Transform", "fields": { "localPosition": [5, -0.05, 5] } },
                { "type": "BoxCollider", "fields": { "size": [10, 0.1, 10] } } ] },
            { "name": "Crate", "components": [
                { "type": "Transform", "fields": { "localPosition": [5, 1, 5] } },
                { "type": "BoxCollider", "fields": { "size": [2, 2, 2] } },
                { "type": "NavMeshModifier", "fields": { "area": "Obstacle" } } ] }
          ]
        }
        """;

    private (int code, string output, string error) Build(string outDir)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Run(["build", Path.Combine(root, "Assets"), "--out", outDir], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The name comes without its extension. It also decides the bundle: "Yard" is built into
    /// "scenes@yard", in lower case.
    /// </summary>
    private void WriteScene(string name, string text)
    {
        var folder = Path.Combine(root, "Assets", "Arts", "Scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".scene"), text);
    }

    [Fact]
    public void SceneWithASurface_GetsItsBakedMesh_InItsBundle_TheSameBytesEachBuild()
    {
        WriteScene("Yard", Yard);
        var first = Build(Path.Combine(root, "one"));
        Assert.True(first.code == 0, first.error);
        Assert.Matches(@"navmesh Yard: \d+ polygons, \d+ portals, baked in \d+ ms", first.output);
        // The second build goes to another folder, so equal bytes show that neither the output
        // path nor the bake time gets into the bundle.
        Assert.Equal(0, Build(Path.Combine(root, "two")).code);
        var bundle = File.ReadAllBytes(Path.Combine(root, "one", "bundles", "scenes@yard"));
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(root, "two", "bundles", "scenes@yard")));

        var data = AssetBundle.Open(bundle, "scenes@yard").LoadAsset<NavMeshData>("Yard")!;
        Assert.Equal("Yard", data.name);
        var mesh = NavMesh.Add(data);
        // The floor's top is at -0.05 + 0.1 / 2 = 0, hence the expected height of 0.
        Assert.True(mesh.SamplePosition(new Vector3(2, 0, 2), out var hit, 0.1f));
        Assert.Equal(0f, hit.position.y, 0.01f);
        // The crate covers 4 to 6 on x and z; the agent radius of 0.5 widens that to 3.5 to 6.5.
        // The nearest mesh is about 1.5 from the centre, outside the search distance of 1.
        Assert.False(mesh.SamplePosition(new Vector3(5, 0, 5), out _, 1f), "the crate and the radius round it stay clear");
    }

    [Fact]
    public void SceneWithoutASurface_GetsNoMesh()
    {
        WriteScene("Plain", """{ "name": "Plain", "children": [ { "name": "Floor", "components": [ { "type": "BoxCollider" } ] } ] }""");
        var result = Build(Path.Combine(root, "out"));
        Assert.True(result.code == 0, result.error);
        Assert.DoesNotContain("navmesh Plain", result.output);
        var bundle = AssetBundle.Open(Path.Combine(root, "out", "bundles", "scenes@plain"));
        Assert.Null(bundle.LoadAsset<NavMeshData>("Plain"));
    }

    [Fact]
    public void BadBakeSettings_FailTheBuild_NamingTheScene()
    {
        // Replace changes nothing if the text in Yard is worded differently; the build would then
        // succeed and the exit code check below would fail.
        WriteScene("Yard", Yard.Replace("\"agentRadius\": 0.5", "\"agentRadius\": -1", StringComparison.Ordinal));
        var result = Build(Path.Combine(root, "out"));
        Assert.NotEqual(0, result.code);
        Assert.Contains("Yard.scene", result.error);
        Assert.Contains("agentRadius", result.error);
    }
}
