/*
 * Checks scene loading, unloading and the order in which a new scene comes alive. Scenes are
 * registered by name with a callback that builds their objects, so no asset files are needed.
 * Asynchronous operations move forward when the fixture steps a frame, while LoadScene takes
 * effect within the call.
 */
using HostEngine;

namespace HostEngine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public SceneTests()
    {
        Scenes.Register("A", _ => new GameObject("a-root"));
        Scenes.Register("B", _ => new GameObject("b-root"));
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Single_loading_replaces_scenes_but_keeps_objects_marked_to_survive()
    {
        Scenes.LoadScene("A");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // Taken while A is still loaded, because after the switch the test needs the old reference
        // to ask whether its object was destroyed.
        var aRoot = GameObject.Find("a-root")!;

        var op = Scenes.LoadSceneAsync("B");
        Assert.False(op.isDone);
        fx.Step();
        Assert.True(op.isDone);
        Assert.Equal("B", Scenes.GetActiveScene().name);
        Assert.True(EngineObject.IsDestroyed(aRoot));
        Assert.False(EngineObject.IsDestroyed(keeper));
        Assert.Same(keeper, GameObject.Find("keeper"));
        // The survivor is moved to a scene of its own, which is why replacing A does not reach it.
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
    }

    [Fact]
    public void Additive_loading_keeps_the_active_scene_and_unloading_removes_its_roots()
    {
        var a = Scenes.LoadScene("A");
        var b = Scenes.LoadScene("B", LoadSceneMode.Additive);
        Assert.Same(a, Scenes.GetActiveScene());
        Assert.Equal(["b-root"], b.GetRootGameObjects().Select(g => g.name));
        // The root is fetched before unloading, so its destruction can be checked afterwards.
        var bRoot = b.GetRootGameObjects()[0];

        var unload = Scenes.UnloadSceneAsync(b);
        fx.Step();
        Assert.True(unload.isDone);
        Assert.False(b.isLoaded);
        Assert.True(EngineObject.IsDestroyed(bRoot));
        Assert.NotNull(GameObject.Find("a-root"));
    }

    [ExecutionOrder(-1000)]
    private sealed class Boot : Behaviour
    {
        /// <summary>
        /// Static because the engine creates the Boot instance during loading, and the test has no
        /// reference to it. The test empties the list before use.
        /// </summary>
        public static readonly List<string> Seen = [];

        /// <summary>
        /// Takes a snapshot at wake time. Looking at the counts after LoadScene returned would not
        /// show whether registration came first.
        /// </summary>
        protected internal override void Awake() => Seen.Add(
            $"main={Camera.main?.name ?? "none"} cameras={Camera.allCamerasCount} lights={Light.EnabledLights.Count} canvases={Canvas.allCanvases.Length}");
    }

    [Fact]
    public void A_loaded_scene_has_its_cameras_lights_and_canvases_registered_before_the_first_behaviour_wakes()
    {
        Boot.Seen.Clear();
        Scenes.Register("Start", _ =>
        {
            // The boot behaviour is made first and runs first; the engine parts below it must already answer.
            new GameObject("boot").AddComponent<Boot>();
            var main = new GameObject("Main Camera") { tag = "MainCamera" };
            main.AddComponent<Camera>();
            new GameObject("light").AddComponent<Light>();
            new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
            // The camera is added while its object is active and then switched off, so the
            // expected count of one shows that inactive cameras are left out.
            var off = new GameObject("inactive camera");
            off.AddComponent<Camera>();
            off.SetActive(false);
        });
        Scenes.LoadScene("Start");

        Assert.Equal(["main=Main Camera cameras=1 lights=1 canvases=1"], Boot.Seen);
    }

    [Fact]
    public void An_unknown_scene_fails_with_a_clear_error()
    {
        // The asynchronous call reports failure through an operation that is already done and
        // carries an error, with no frame needed. The direct call throws instead.
        var op = Scenes.LoadSceneAsync("Nowhere");
        Assert.True(op.isDone);
        Assert.Contains("Nowhere", op.error);
        var e = Assert.Throws<InvalidOperationException>(() => Scenes.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }

    [Fact]
    public void A_scene_operation_held_back_stops_at_ninety_percent()
    {
        var op = Scenes.LoadSceneAsync("A");
        // Must be set before the first step, since a load that is not held back completes in one
        // frame.
        op.allowSceneActivation = false;
        fx.Steps(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        fx.Step();
        Assert.True(op.isDone);
    }
}
