using HostEngine;

namespace VuziVevide.Tests.World;

public sealed class SceneManagerTests
{
    private static bool Open(string name) => Scenes.GetSceneByName(name) is { isLoaded: true };

    [Fact]
    public void Main_and_additive_scenes_load_once_answer_lookups_and_switch_cameras_and_lights()
    {
        using var f = WorldContent.Boot();
        var defaultCamera = CameraManager.mainCamera!;
        Assert.Equal("Main Camera", defaultCamera.name);
        Assert.Equal("Entrance", SceneManager.sceneName);

        var calls = new List<SceneManager.Scene?>();
        Action<SceneManager.Scene?> callback = calls.Add;
        SceneManager.LoadScene("Alpha", false, callback);
        SceneManager.LoadScene("Alpha", false, callback);
        Assert.Empty(calls);
        f.StepUntil(() => calls.Count > 0);
        f.Step(3);
        var alpha = Assert.Single(calls)!;
        Assert.Same(SceneManager.mainScene, alpha);
        Assert.True(alpha.loaded);
        SceneManager.LoadScene("Alpha", false, callback);
        Assert.Equal(2, calls.Count);

        // Lookups: a path looks below the named root only; a plain name matches roots only.
        Assert.Same(GameObject.Find("Root")!.transform.Find("Child/Leaf")!.gameObject, SceneManager.FindGameObject("Root/Child/Leaf"));
        Assert.Null(SceneManager.FindGameObject("Leaf"));
        Assert.Null(SceneManager.FindGameObject("Root/Nope"));
        var tagged = new List<string>();
        SceneManager.FindGameObjectsWithTag("Enemy", g => tagged.Add(g.transform.parent!.name + "/" + g.name));
        Assert.Equal(["Root/Child"], tagged);

        // Its own camera replaces the default one; its light switches the default light off; its navigation mesh is loaded.
        Assert.Equal("Cam", CameraManager.mainCamera!.name);
        Assert.False(defaultCamera.gameObject.activeSelf);
        Assert.Equal("Sun", alpha.sceneLight!.name);
        Assert.False(GameObject.Find("Default Light") is { activeInHierarchy: true });
        Assert.Contains(NavMesh.all, m => m.owner == alpha.scene);
        Assert.True(NavMesh.SamplePositionAll(new Vector3(1f, 0f, 1f), out _, 0.2f));

        // Additive scenes: their cameras and lights are switched off; only the active scene's light is on.
        SceneManager.LoadScene("Beta", true, null);
        SceneManager.LoadScene("Delta", true, null);
        f.StepUntil(() => SceneManager.GetScene("Beta")?.loaded == true && SceneManager.GetScene("Delta")?.loaded == true);
        var beta = SceneManager.GetScene("Beta")!;
        var delta = SceneManager.GetScene("Delta")!;
        Assert.False(GameObject.Find("BetaCam") is { activeInHierarchy: true });
        Assert.Equal("DeltaSun", delta.sceneLight!.name);
        beta.ActiveLight();
        Assert.Same(beta, SceneManager.activeScene);
        Assert.True(beta.sceneLight!.gameObject.activeSelf);
        Assert.False(delta.sceneLight.gameObject.activeSelf);
        Assert.False(alpha.sceneLight.gameObject.activeSelf);
        alpha.ActiveLight();
        Assert.True(alpha.sceneLight.gameObject.activeSelf);
        Assert.False(beta.sceneLight.gameObject.activeSelf);
        Assert.False(delta.sceneLight.gameObject.activeSelf);

        // A new main scene forgets the additive ones; without a camera and light the defaults come back.
        SceneManager.LoadScene("Gamma", false, null);
        f.StepUntil(() => SceneManager.mainScene?.loaded == true);
        Assert.Null(SceneManager.GetScene("Beta"));
        Assert.False(Open("Beta"));
        Assert.False(Open("Alpha"));
        Assert.Same(defaultCamera, CameraManager.mainCamera);
        Assert.True(defaultCamera.gameObject.activeSelf);
        Assert.True(GameObject.Find("Default Light")!.activeInHierarchy);
        Assert.DoesNotContain(NavMesh.all, m => m.ownerName == "Alpha");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Failed_superseded_destroyed_and_restarted_loads_answer_and_leave_no_orphan()
    {
        using var f = WorldContent.Boot();

        // A missing bundle is logged and answered with none; a retry tries again.
        var missing = new List<SceneManager.Scene?>();
        SceneManager.LoadScene("Nowhere", true, missing.Add);
        f.Step();
        Assert.Equal([null], missing);
        Assert.Null(SceneManager.GetScene("Nowhere")!.loadTask);
        SceneManager.LoadScene("Nowhere", true, missing.Add);
        f.Step();
        Assert.Equal(2, missing.Count);
        Assert.Contains(f.Errors, e => e.Contains("scenes@nowhere", StringComparison.Ordinal));

        // Main A, additive B, main C in one frame: only C stays, A's answer is none and never runs the camera change.
        var answers = new List<string>();
        SceneManager.LoadScene("Alpha", false, s => answers.Add("Alpha:" + (s?.sceneName ?? "none")));
        SceneManager.LoadScene("Beta", true, s => answers.Add("Beta:" + (s?.sceneName ?? "none")));
        SceneManager.LoadScene("Gamma", false, s => answers.Add("Gamma:" + (s?.sceneName ?? "none")));
        f.StepUntil(() => answers.Count == 3);
        f.Step(3);
        Assert.Equal(["Alpha:none", "Beta:none", "Gamma:Gamma"], answers.Order());
        Assert.False(Open("Alpha"));
        Assert.False(Open("Beta"));
        Assert.True(Open("Gamma"));
        Assert.Equal("Main Camera", CameraManager.mainCamera!.name);

        // A destroyed additive scene is forgotten: the next request loads it afresh.
        SceneManager.Scene? beta = null;
        SceneManager.LoadScene("Beta", true, s => beta = s);
        f.StepUntil(() => beta is not null);
        beta!.Destroy();
        f.Step(2);
        Assert.False(Open("Beta"));
        Assert.Null(SceneManager.GetScene("Beta"));
        SceneManager.Scene? again = null;
        SceneManager.LoadScene("Beta", true, s => again = s);
        Assert.Null(again);
        f.StepUntil(() => again is not null);
        Assert.NotSame(beta, again);
        Assert.True(Open("Beta"));

        // One failing callback does not strand the others.
        var ran = false;
        SceneManager.LoadScene("Delta", true, _ => throw new InvalidOperationException("boom"));
        SceneManager.LoadScene("Delta", true, _ => ran = true);
        f.StepUntil(() => ran);
        Assert.Contains(f.Errors, e => e.Contains("boom", StringComparison.Ordinal));

        // A restart during a load: the load's callbacks are dropped, the scene it made is unloaded, a new request loads again.
        var cut = false;
        SceneManager.LoadScene("Alpha", false, _ => cut = true);
        var reset = LuaManager.StartCoroutine(SceneManager.ResetForLua());
        f.Step(10);
        Assert.False(cut);
        Assert.False(Open("Alpha"));
        Assert.False(SceneManager.mainScene!.loaded);
        var reloaded = false;
        SceneManager.LoadScene("Alpha", false, _ => reloaded = true);
        f.StepUntil(() => reloaded);
        Assert.True(Open("Alpha"));
        Assert.NotNull(reset);
    }

    [Fact]
    public void Restarting_the_scripts_resets_the_scenes_over_frames_and_keeps_the_start_scene()
    {
        using var f = WorldContent.Boot();
        var loaded = false;
        SceneManager.LoadScene("Gamma", false, _ => loaded = true);
        SceneManager.LoadScene("Beta", true, null);
        f.StepUntil(() => loaded && SceneManager.GetScene("Beta")?.loaded == true);
        LuaManager.RestartLua("Startup", Entrance.Settings);
        f.StepUntil(() => !Open("Gamma") && !Open("Beta"));
        Assert.False(SceneManager.GetScene("Beta")!.loaded);
        Assert.Empty(SceneManager.GetScene("Beta")!.callbacks);
        Assert.Empty(f.Errors);
    }
}
