/*
 * Checks scene files from parsing to opening and closing them at run time. Tests pack JSON texts
 * into in-memory bundles with Bundle, request a scene by its asset name, and step the engine,
 * since an accepted load finishes during a frame. They then inspect the scene's roots, or the
 * error on the operation when a load fails. Parsing is also tested alone, where a bad text must
 * raise an exception that names the JSON path.
 */
using System.Text;
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Serialization;

public sealed class SceneDocumentTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly List<AssetBundle> bundles = [];

    public void Dispose()
    {
        // Bundles opened by the test are unloaded while the engine still exists, and the engine
        // goes last.
        foreach (var b in bundles)
            b.Unload(true);
        engine.Dispose();
    }

    /// <summary>
    /// Ids are shared by the whole file, not by one root. Keeper refers back to object 1 and
    /// forward to component 3, which is declared later and sits under an inactive parent, so
    /// references cannot be resolved root by root while reading.
    /// </summary>
    private const string Arena = """
        { "roots": [
            { "name": "Ground", "id": 1, "layer": 8,
              "components": [ { "type": "BoxCollider", "fields": { "size": [20, 1, 20] } } ] },
            { "name": "Keeper", "components": [ { "type": "Holder", "fields": { "target": { "ref": 1 }, "peer": { "ref": 3 }, "count": 4 } } ] },
            { "name": "Gate", "active": false, "children": [ { "name": "Latch", "components": [ { "type": "Holder", "id": 3 } ] } ] }
        ] }
        """;

    private AssetBundle Bundle(string name, params (string asset, string text)[] scenes)
    {
        // The asset name given here is the name by which the scene is later requested.
        var bytes = BundleFile.WriteToBytes(name, [.. scenes.Select(s => new BundleFileAsset(s.asset, "scene", Encoding.UTF8.GetBytes(s.text)))]);
        var bundle = AssetBundle.Open(bytes, name);
        bundles.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Requests a scene and runs the one frame it should need. It asserts only that the operation
    /// ended, not that it succeeded, so callers must check the error themselves.
    /// </summary>
    private AsyncOperation LoadAndStep(string scene, LoadSceneMode mode)
    {
        var op = Scenes.LoadSceneAsync(scene, mode);
        engine.Step();
        Assert.True(op.isDone, $"{scene}: the load did not end");
        return op;
    }

    [Fact]
    public void A_scene_of_several_roots_opens_from_its_bundle_single_and_additive()
    {
        Bundle("scenes@arena", ("Arena", Arena));
        Bundle("scenes@lobby", ("Lobby", """{ "roots": [ { "name": "Sign" } ] }"""));

        var op = LoadAndStep("Arena", LoadSceneMode.Single);
        Assert.Null(op.error);
        var arena = Scenes.GetSceneByName("Arena")!;
        Assert.Equal(["Ground", "Keeper", "Gate"], arena.GetRootGameObjects().Select(g => g.name));
        var roots = arena.GetRootGameObjects();
        var keeper = roots[1].GetComponent<Holder>()!;
        // References cross roots: an object of the first root, a component inside the third.
        Assert.Same(roots[0], keeper.target);
        Assert.Same(roots[2].transform.Find("Latch")!.GetComponent<Holder>(), keeper.peer);
        // Awake saw 4, so the saved fields were filled in before the component woke up.
        Assert.Equal(4, keeper.countAtAwake);
        Assert.False(roots[2].activeSelf);
        Assert.Equal(8, roots[0].layer);
        // The ground collider is 1 high around the origin, so a ray down from y = 5 meets it; the
        // loaded scene already takes part in physics.
        Assert.True(HostEngine.Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.down), out var hit));
        Assert.Same(roots[0], hit.collider!.gameObject);
        Assert.Same(arena, Scenes.GetActiveScene());

        Assert.Null(LoadAndStep("Lobby", LoadSceneMode.Additive).error);
        Assert.NotNull(Scenes.GetSceneByName("Arena"));
        Assert.Single(Scenes.GetSceneByName("Lobby")!.GetRootGameObjects());
        // A single load replaces both.
        Assert.Null(LoadAndStep("Arena", LoadSceneMode.Single).error);
        Assert.Null(Scenes.GetSceneByName("Lobby"));
        // Arena was open before this load as well; 3 roots and not 6 show that the old copy was
        // closed.
        Assert.Equal(3, Scenes.GetSceneByName("Arena")!.rootCount);
    }

    [Fact]
    public void A_missing_or_unreadable_scene_fails_at_once_and_closes_nothing()
    {
        var keep = new GameObject("kept");
        Bundle("scenes@broken", ("Broken", """{ "roots": [ { "name": "A", "components": [ { "type": "NoSuchType" } ] } ] }"""));
        var before = Scenes.sceneCount;

        var missing = Scenes.LoadSceneAsync("Nowhere");
        // Checked before any step: a missing or unreadable scene ends the operation inside the
        // request itself.
        Assert.True(missing.isDone);
        Assert.Contains("Nowhere", missing.error);
        var broken = Scenes.LoadSceneAsync("Broken");
        Assert.True(broken.isDone);
        Assert.Contains("Broken", broken.error);
        engine.Step();
        Assert.Equal(before, Scenes.sceneCount);
        Assert.False(EngineObject.IsDestroyed(keep));

        // A bundle unloaded between the request and the frame that would open its scene.
        var late = Bundle("scenes@late", ("Late", """{ "roots": [ { "name": "L" } ] }"""));
        // The request is accepted while the bundle is still open. The scene is opened only during
        // the next step, by which time its text is gone, so the error must appear then.
        var op = Scenes.LoadSceneAsync("Late");
        late.Unload(true);
        engine.Step();
        Assert.True(op.isDone);
        Assert.NotNull(op.error);
        Assert.Null(Scenes.GetSceneByName("Late"));
        Assert.False(EngineObject.IsDestroyed(keep));
    }

    [Fact]
    public void A_scene_that_fails_half_way_leaves_nothing_behind()
    {
        GameObject? made = null;
        // The builder creates one object and then throws. The exception must end up on the
        // operation, not escape from the engine step, and the object made so far must be
        // destroyed.
        Scenes.Register("Half", _ =>
        {
            made = new GameObject("half");
            throw new InvalidOperationException("broken on purpose");
        });
        var op = LoadAndStep("Half", LoadSceneMode.Additive);
        Assert.Contains("broken on purpose", op.error);
        Assert.True(EngineObject.IsDestroyed(made));
        Assert.Null(Scenes.GetSceneByName("Half"));
    }

    /// <summary>
    /// The path points as deep as the problem allows: an unknown type names the second root's
    /// component, a dangling reference names its "ref" value, and a text that is an array fails at
    /// "$" itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "roots": [ { "name": "A" }, { "name": "B", "components": [ { "type": "Nope" } ] } ] }""", "$.roots[1].components[0].type")]
    [InlineData("""{ "roots": { "name": "A" } }""", "$.roots")]
    [InlineData("""{ "roots": [], "extra": 1 }""", "$.extra")]
    [InlineData("""[ { "name": "A" } ]""", "$")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "target": { "ref": 9 } } } ] } ] }""", "$.roots[0].components[0].fields.target.ref")]
    public void Bad_scene_texts_name_the_json_path(string text, string path)
    {
        var e = Assert.Throws<TemplateFormatException>(() => SceneDocument.Parse(Encoding.UTF8.GetBytes(text), "Battle.scene"));
        Assert.Equal(path, e.jsonPath);
        Assert.Equal("Battle.scene", e.source);
    }

    [Fact]
    public void A_single_object_file_is_a_scene_of_one_root()
    {
        var doc = SceneDocument.Parse("""{ "name": "Only", "children": [ { "name": "Child" } ] }"""u8, "one.scene");
        // Without a "roots" key the object itself becomes the one root; its child is not counted.
        Assert.Equal(1, doc.rootCount);
        Bundle("scenes@one", ("One", """{ "name": "Only" }"""));
        Assert.Null(LoadAndStep("One", LoadSceneMode.Single).error);
        Assert.Equal(["Only"], Scenes.GetSceneByName("One")!.GetRootGameObjects().Select(g => g.name));
    }
}
