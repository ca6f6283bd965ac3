/*
 * Boots the game through its Entrance component on a BootFixture and checks the order of the boot,
 * of a frame and of the callbacks into Lua, as well as what happens when a step of them fails.
 * Each test hands the fixture a set of in-memory Lua modules, boots, steps frames and then reads
 * the recorded call names in f.Order, the log lines in f.Log and f.Errors, or Lua globals. Tests
 * about a single frame clear f.Order after the boot, because the boot's own entries would
 * otherwise stand before those of the frame.
 */
using HostEngine;

namespace VuziVevide.Tests;

public sealed class EntranceTests
{
    // Records every callback with its argument into the global "calls".
    internal const string RecordingBase = """
        calls = {}
        local function rec(name) return function(a) calls[#calls + 1] = name .. ":" .. tostring(a) end end
        HostCallbacks = {
            Update = rec("Update"), LateUpdate = rec("LateUpdate"), FixedUpdate = rec("FixedUpdate"),
            RefresLuaUI = rec("RefresLuaUI"), OnSdkCallback = rec("OnSdkCallback"), OnSdkResponse = rec("OnSdkResponse"),
        }
        """;

    /// <summary>
    /// With no arguments the scripts record their callbacks and Startup sets the global "started",
    /// which shows that the module ran. A base module passed in replaces RecordingBase entirely, so
    /// a test that still reads "calls" has to build on RecordingBase.
    /// </summary>
    internal static Dictionary<string, string> Modules(string startup = "started = true", string? baseModule = null) => new()
    {
        ["Base/Base"] = baseModule ?? RecordingBase,
        ["Startup"] = startup,
    };

    [Fact]
    public void A_normal_boot_runs_the_managers_in_order_and_reports_success_with_two_decimals()
    {
        using var f = new BootFixture(Modules());
        f.Boot();
        // The whole list is compared, so a manager that is added, left out or moved fails here.
        // Lua starts last, after each manager in the list has had its Init.
        Assert.Equal(
            ["BuglyManager.Init", "SdkManager.Init", "AudioManager.Init", "UIManager.Init", "ScreenManager.Init",
             "CameraManager.Init", "SceneManager.Init", "LuaManager.StartLua"], f.Order);
        var success = Assert.Single(f.Log, l => l.text.StartsWith("Game boot success", StringComparison.Ordinal)).text;
        // The pattern takes "0.37" but neither "0.4" nor "0,37", and the space before the end
        // belongs to the message.
        Assert.Matches(@"^Game boot success: HostEngine takes \d+\.\d\d seconds, Game takes \d+\.\d\d seconds $", success);
        Assert.True(f.Global<bool>("started"));
        Assert.True(f.Global<bool>("AppSettings.isAndroid"));
        Assert.False(f.Global<bool>("AppSettings.isEditor"));
        Assert.False(f.Global<bool>("AppSettings.isIOS"));
        Assert.Equal("{\"isEditor\":false, \"isAndroid\":true, \"isIOS\":false}", Entrance.Settings);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(Application.runInBackground);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_boot_and_the_Startup_module_find_the_scene_camera_made_after_the_boot_object()
    {
        // The Lua expression yields 'none' when there is no main camera, so a camera that comes
        // too late shows up as a wrong name and not as a script error.
        using var f = new BootFixture(Modules(startup: "local main = CS.HostEngine.Camera.main\nmainCamera = main and main.name or 'none'"));
        // The camera joins the scene after the boot object, which wakes first (order -1000).
        Scenes.Register("Entrance", _ =>
        {
            new GameObject("Canvas", typeof(RectTransform)) { layer = 5 }.AddComponent<CanvasScaler>().gameObject.AddComponent<Canvas>();
            new GameObject("Entrance").AddComponent<Entrance>();
            new GameObject("Late Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        });
        Scenes.LoadScene("Entrance");

        Assert.Equal("Late Camera", f.Global<string>("mainCamera"));
        Assert.Equal("Late Camera", CameraManager.mainCamera?.name);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_failed_boot_is_told_to_the_shell_besides_its_log_line()
    {
        // The first fixture sits in its own block so that it is disposed before the second one
        // boots. BootFailure is static, and the last assertion shows that a good boot leaves it
        // null after a failed one.
        using (var f = new BootFixture(Modules(startup: "error('Startup broke on purpose')")))
        {
            f.Boot();
            var line = Assert.Single(f.Errors, e => e.StartsWith("Game boot faield: ", StringComparison.Ordinal));
            Assert.Matches(@"^Game boot faield: \d+\.\d\d .*Startup broke on purpose", line);
            Assert.Contains("Startup broke on purpose", Entrance.BootFailure);
        }
        using var g = new BootFixture(Modules());
        g.Boot();
        Assert.Null(Entrance.BootFailure);
    }

    [Fact]
    public void Without_a_canvas_the_boot_stops_after_the_screen_watcher_and_the_frame_loop_still_runs()
    {
        using var f = new BootFixture(Modules());
        f.Boot(canvas: false);
        var notFound = f.Log.FindIndex(l => l.text == "Canvas is not found");
        var failed = f.Log.FindIndex(l => l.text.StartsWith("Game boot faield: ", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the order test alone would pass if "Canvas is
        // not found" had never been logged.
        Assert.True(notFound >= 0 && failed > notFound, string.Join("\n", f.Log));
        Assert.Equal("ScreenManager.Init", f.Order[^1]);
        Assert.DoesNotContain("CameraManager.Init", f.Order);
        Assert.DoesNotContain("SceneManager.Init", f.Order);
        Assert.Null(LuaManager.runtime);
        f.Order.Clear();
        f.Step(2);
        // Two frames must give exactly two entries, one refresh for each, although the boot ended
        // before Lua started. Either name is counted.
        Assert.Equal(2, f.Order.Count(o => o == "RefresLuaUI" || o == "LuaManager.RefresLuaUI"));
    }

    [Fact]
    public void Each_frame_pumps_the_network_twice_and_ends_with_RefresLuaUI()
    {
        using var f = new BootFixture(Modules());
        f.Boot();
        f.Order.Clear();
        f.Step();
        // How many fixed steps fall into a frame depends on the time that has passed, so they are
        // taken out before the order is compared.
        var frame = f.Order.Where(o => o != "LuaManager.FixedUpdate").ToList();
        Assert.Equal(
            ["ScreenManager.Update", "NetworkManager.Update", "InputManager.Update", "LuaManager.Update", "AudioManager.Update",
             "UIManager.Update", "LuaManager.LateUpdate", "UIManager.LateUpdate", "NetworkManager.Update", "LuaManager.RefresLuaUI"], frame);
        var calls = f.Global<HostEngine.Lua.LuaTable>("calls");
        // Lua arrays start at 1, so the index Length is the last callback. Entries read
        // "name:argument", and the split keeps the name.
        Assert.Equal("RefresLuaUI", calls.Get<string>(calls.Length).Split(':')[0]);
    }

    [Fact]
    public void FixedUpdate_gets_the_fixed_step_length_not_the_frame_time()
    {
        using var f = new BootFixture(Modules());
        f.Boot();
        Time.fixedDeltaTime = 0.02f;
        // The frame lasts 0.05 seconds against a fixed step of 0.02, so a callback that was given
        // the frame time would be told apart.
        f.Clock.Advance(0.05);
        f.Engine.RunFrame();
        var calls = f.Global<HostEngine.Lua.LuaTable>("calls").Pairs<long, string>().Select(p => p.Value).ToList();
        var fixedCalls = calls.Where(c => c.StartsWith("FixedUpdate:", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so this line makes sure that a fixed step ran at
        // all.
        Assert.NotEmpty(fixedCalls);
        Assert.All(fixedCalls, c => Assert.Equal(0.02, double.Parse(c["FixedUpdate:".Length..], System.Globalization.CultureInfo.InvariantCulture), 4));
    }

    [Fact]
    public void A_second_boot_component_is_refused_and_changes_nothing()
    {
        using var f = new BootFixture(Modules());
        var first = f.Boot();
        f.Order.Clear();
        var second = new GameObject("Entrance2").AddComponent<Entrance>();
        Assert.Contains(f.Log, l => l.text == "存在多个 Entrance 实例");
        Assert.Same(first, Entrance.Instance);
        // An empty order shows that the second component started no manager. The single refresh
        // after the next step shows that it does not drive the frame loop either, though it stays
        // alive in the scene.
        Assert.Empty(f.Order);
        f.Step();
        Assert.Single(f.Order, o => o == "LuaManager.RefresLuaUI");
        Assert.False(EngineObject.IsDestroyed(second));
    }

    [Fact]
    public void A_failing_step_ends_that_frame_order_only()
    {
        // The added Lua replaces only the Update callback. It throws on its first call and records
        // "Update" from the second on, so the next frame can run to its end.
        using var f = new BootFixture(Modules(baseModule: RecordingBase + """
            local n = 0
            HostCallbacks.Update = function(dt) n = n + 1; if n == 1 then error("boom in Update") end; calls[#calls + 1] = "Update" end
            """));
        f.Boot();
        f.Order.Clear();
        f.Step();
        Assert.Contains(f.Errors, e => e.Contains("boom in Update", StringComparison.Ordinal));
        // AudioManager.Update follows LuaManager.Update in the same sequence and is skipped by the
        // error, while LateUpdate is a sequence of its own and still runs.
        Assert.DoesNotContain("AudioManager.Update", f.Order);
        Assert.Contains("LuaManager.LateUpdate", f.Order);
        f.Order.Clear();
        f.Step();
        Assert.Equal("LuaManager.RefresLuaUI", f.Order[^1]);
    }

    [Fact]
    public void Destroying_the_boot_component_lets_the_screen_sleep_again()
    {
        using var f = new BootFixture(Modules());
        var boot = f.Boot();
        // The setting is moved away from the system value first, so the last assertion can only
        // hold if destroying the component put it back.
        SettingManager.SetSleepNeverSleep();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        EngineObject.Destroy(boot.gameObject);
        f.Step();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }

    [Fact]
    public void SDK_messages_reach_the_scripts_and_before_the_callbacks_exist_log_Lua_not_init()
    {
        using var f = new BootFixture(Modules());
        f.Boot();
        f.Activity.RaiseEvent("{\"event\":\"pay\"}");
        f.Activity.Call("sdkCall", "{\"method\":\"login\"}");
        f.Step();
        Assert.True(f.Logged("Entrance: OnSdkCallback -> {\"event\":\"pay\"}"));
        Assert.True(f.Logged("Entrance: OnSdkResponse -> {\"code\":0,\"request\":{\"method\":\"login\"}}"));
        var calls = f.Global<HostEngine.Lua.LuaTable>("calls").Pairs<long, string>().Select(p => p.Value).ToList();
        Assert.Contains("OnSdkCallback:{\"event\":\"pay\"}", calls);

        // After the reset there are no script callbacks to hand a message to, so the event ends as
        // a log line.
        LuaManager.Reset();
        f.Activity.RaiseEvent("{\"late\":1}");
        f.Step();
        Assert.True(f.Logged("Lua not init"));
    }
}
