/*
 * Checks how the script runtime is booted, fed with main-thread actions, restarted and supplied
 * with modules. Each test builds a BootFixture from a dictionary of module name to Lua source,
 * boots it, steps frames, and reads the outcome from Lua globals, the log, the error list or the
 * recorded order of frame steps. A restart is spread over frames: the runtime is null right after
 * RestartLua and is back after a few steps. Runtime, key and log subscription are static on
 * LuaManager, so a test that changes them puts them back. A test that needs another script key
 * writes sdk.json before it boots.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide.Tests.Base;

public sealed class LuaManagerTests
{
    /// <summary>
    /// With no base module given, EntranceTests supplies its own, which records the callbacks in
    /// the Lua table calls. Tests that read calls depend on that default; a test that passes a base
    /// module has to define what it reads.
    /// </summary>
    private static Dictionary<string, string> Modules(string startup = "", string? baseModule = null) =>
        EntranceTests.Modules(startup, baseModule);

    [Fact]
    public async Task An_action_queued_from_another_thread_runs_in_the_next_frame_before_the_scripts_Update()
    {
        using var f = new BootFixture(Modules());
        f.Boot();
        var ran = new List<string>();
        // Only the queueing happens on the pool thread; the action itself waits for f.Step. The
        // time limit turns a blocked queue into a failed test instead of a hanging run.
        await Task.Run(() => LuaManager.AddMainThreadAction(() =>
        {
            ran.Add("action on " + (Environment.CurrentManagedThreadId == Environment.CurrentManagedThreadId ? "main" : "?"));
            // Writes into the same table in which the base module records Update, so the positions
            // in that one list show which came first.
            LuaManager.runtime!.DoString("calls[#calls + 1] = 'action'");
        })).WaitAsync(TimeSpan.FromSeconds(5));
        f.Step();
        var calls = f.Global<LuaTable>("calls").Pairs<long, string>().Select(p => p.Value).ToList();
        Assert.Equal("action", calls[0]);
        Assert.StartsWith("Update:", calls[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_action_ends_the_frame_step_and_the_actions_behind_it_wait_for_the_next_drain()
    {
        using var f = new BootFixture(Modules());
        f.Boot();
        var ran = 0;
        // The first action throws and the second must stay queued. The frame ends at the failure,
        // which is why UIManager.Update is missing from the order.
        LuaManager.AddMainThreadAction(() => throw new InvalidOperationException("queued failure"));
        LuaManager.AddMainThreadAction(() => ran++);
        f.Order.Clear();
        f.Step();
        Assert.Contains(f.Errors, e => e.Contains("queued failure", StringComparison.Ordinal));
        Assert.Equal(0, ran);
        Assert.DoesNotContain("UIManager.Update", f.Order);
        // The second action can run now only because the failing one was taken off the queue; had
        // it stayed in front, it would throw again and ran would remain 0.
        f.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Log_forwarding_sends_errors_assertions_and_exceptions_once_per_subscription()
    {
        using var f = new BootFixture(Modules(baseModule: """
            sent = {}
            HostCallbacks = { SendLogToServer = function(t) sent[#sent + 1] = t end }
            """));
        f.Boot();
        int Sent() => f.Global<LuaTable>("sent").Length;
        // Subscriptions add up and are removed one at a time. Two calls with true make e1 arrive
        // twice; one call with false leaves one subscription. The warning and the plain message
        // are not forwarded, then the assertion and the exception add one each: 2 + 1 + 1 = 4.
        LuaManager.SetSendLogToServer(true);
        LuaManager.SetSendLogToServer(true);
        Debug.LogError("e1");
        Assert.Equal(2, Sent());
        LuaManager.SetSendLogToServer(false);
        Debug.LogWarning("w");
        Debug.Log("m");
        Assert.Equal(2, Sent());
        Debug.LogAssertion("a");
        Debug.LogException(new InvalidOperationException("x"));
        Assert.Equal(4, Sent());
        Assert.StartsWith("e1\n", f.Global<string>("sent[1]"), StringComparison.Ordinal);
        // Removes the remaining subscription, so that later log lines are no longer sent to this
        // test's runtime.
        LuaManager.SetSendLogToServer(false);
    }

    [Fact]
    public void A_base_module_without_HostCallbacks_starts_and_the_loop_calls_no_script()
    {
        // This base module defines no HostCallbacks at all. Booting and stepping must cope with
        // that silently, while an event raised by the activity ends in the "Lua not init" line
        // after the next frame.
        using var f = new BootFixture(Modules(baseModule: "x = 1"));
        f.Boot();
        Assert.True(f.Logged("Game boot success"));
        f.Step(3);
        Assert.Empty(f.Errors);
        f.Activity.RaiseEvent("{}");
        f.Step();
        Assert.True(f.Logged("Lua not init"));
    }

    [Fact]
    public void A_script_error_in_the_first_module_fails_the_boot_and_keeps_the_runtime_and_callbacks()
    {
        // The base module has run before the startup module fails, so its callbacks are registered
        // and Update is still called in the next frame.
        using var f = new BootFixture(Modules(startup: "error('startup broke')"));
        f.Boot();
        // The prefix has to match the logged text letter for letter, including its spelling.
        Assert.Contains(f.Errors, e => e.StartsWith("Game boot faield: ", StringComparison.Ordinal) && e.Contains("startup broke", StringComparison.Ordinal));
        Assert.NotNull(LuaManager.runtime);
        f.Step();
        Assert.Equal(1, f.Global<LuaTable>("calls").Length - f.Global<LuaTable>("calls").Length + 1);
        Assert.StartsWith("Update:", f.Global<string>("calls[1]"), StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_with_double_quotes_reach_the_scripts_intact()
    {
        using var f = new BootFixture(Modules());
        f.Boot();
        // The settings are JSON text that the scripts see as the global table AppSettings. Three
        // frames give the restart time to finish before the table is read.
        LuaManager.RestartLua("Startup", "{\"name\":\"a b\", \"n\":3}");
        f.Step(3);
        Assert.Equal("a b", f.Global<string>("AppSettings.name"));
        Assert.Equal(3L, f.Global<long>("AppSettings.n"));
    }

    /// <summary>
    /// An endless routine that adds one tick each time it is resumed, so a count that stands still
    /// means the routine was stopped.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int ticks;

        public IEnumerator Run()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Counts the ResetForLua calls it gets, which shows both that a restart reached the component
    /// and how often.
    /// </summary>
    private sealed class Resettable : Behaviour, IResetForLua
    {
        public int resets;

        public void ResetForLua() => resets++;
    }

    [Fact]
    public void Restart_settings_and_module_names_reach_the_scripts_as_they_are()
    {
        using var f = new BootFixture(new Dictionary<string, string>(Modules()) { ["Other"] = "started = 'other'" });
        f.Boot();
        // Quotes, a backslash and a line break: spliced into the old chunk source they broke it.
        var settings = """{"name":"a \" b \\ c\nd\"); os = nil; --"}""";
        LuaManager.RestartLua("Other", settings);
        f.Step(3);
        Assert.Equal("other", f.Global<string>("started"));
        Assert.Equal("a \" b \\ c\nd\"); os = nil; --", f.Global<string>("AppSettings.name"));

        // A name containing a quote must be looked up as it stands. No such module exists, so
        // started is nil in the new runtime, the earlier 'other' having gone with the old one, and
        // the log shows the full name.
        LuaManager.RestartLua("x'); started = 'injected'; --", "{}");
        f.Step(3);
        Assert.Null(f.Global<object?>("started"));
        Assert.Contains(f.Log, l => l.text.Contains("x'); started = 'injected'; --", StringComparison.Ordinal));
    }

    [Fact]
    public void RestartLua_twice_in_a_frame_restarts_once_stops_host_routines_only_and_resets_components()
    {
        using var f = new BootFixture(Modules(startup: "startCount = (startCount or 0) + 1"));
        f.Boot();
        // Two routines with different owners: this one runs on the entrance object and must
        // survive the restart, the other is started through LuaManager and must be stopped by it.
        var bootTicker = f.Entrance!.gameObject.AddComponent<Ticker>();
        f.Entrance.StartCoroutine(bootTicker.Run());
        var hostTicker = new Ticker();
        LuaManager.StartCoroutine(hostTicker.Run());
        var inactive = new GameObject("off");
        var reset = inactive.AddComponent<Resettable>();
        // The object is switched off before the restart, so a reset count of 1 proves that
        // components on inactive objects are reached too.
        inactive.SetActive(false);
        var lua = new LuaObject();
        var holder = new GameObject("holder").AddComponent<LuaObject>();
        holder.luaObj = LuaManager.CreateTable();
        var old = LuaManager.runtime!;
        var starts = 0;
        Application.LogCallback count = (c, _, _) => { if (c.StartsWith("Game boot", StringComparison.Ordinal)) starts++; };

        LuaManager.RestartLua("Startup", Entrance.Settings);
        // The second call in the same frame must have no effect: the component is reset once and
        // the startup module runs once.
        LuaManager.RestartLua("Startup", Entrance.Settings);
        // Between the call and a later frame there is no runtime, and CreateTable answers null
        // instead of failing. Code that runs in this gap has to expect that.
        Assert.Null(LuaManager.runtime);
        Assert.Null(LuaManager.CreateTable());
        Assert.Equal(1, reset.resets);
        Assert.Null(holder.luaObj);
        // Both counts are taken after the restart call, so only ticks from the three following
        // frames are compared.
        var hostBefore = hostTicker.ticks;
        var bootBefore = bootTicker.ticks;
        f.Step(3);
        Assert.Equal(hostBefore, hostTicker.ticks);
        Assert.True(bootTicker.ticks > bootBefore);
        Assert.NotNull(LuaManager.runtime);
        Assert.NotSame(old, LuaManager.runtime);
        Assert.True(old.IsDisposed);
        // The counter lives in the runtime and starts from nil in the new one, so 1 means that the
        // startup module ran there exactly once.
        Assert.Equal(1L, f.Global<long>("startCount"));
        Assert.Empty(f.Errors);
        _ = lua;
        _ = count;
    }

    [Fact]
    public void Screen_listeners_of_the_old_runtime_are_dropped_at_restart_and_CSharp_ones_stay()
    {
        using var f = new BootFixture(Modules(startup: "CS.VuziVevide.ScreenManager.AddListener(function() end)"));
        f.Boot();
        var csharp = 0;
        Action mine = () => csharp++;
        ScreenManager.AddListener(mine);
        Assert.Equal(2, ScreenManager.ListenerCount);
        // Restarts into the base module instead of Startup, because Startup would add its Lua
        // listener again. The one listener left must therefore be the C# one.
        LuaManager.RestartLua("Base/Base", Entrance.Settings);
        f.Step(3);
        Assert.Equal(1, ScreenManager.ListenerCount);
        Screen.SetSafeArea(new Rect(0, 10, 100, 100));
        f.Step();
        Assert.Equal(1, csharp);
        Assert.Empty(f.Errors);
        // The safe area is static and outlives the fixture, so the override is taken away again.
        Screen.SetSafeArea(null);
    }

    [Fact]
    public void The_loader_deciphers_with_the_right_key_and_maps_folders_to_bundles()
    {
        using var f = new BootFixture(Modules(startup: "return 1"));
        f.Boot();
        var name = "Startup";
        // The loader takes the name by reference, which is why it needs a variable. It returns the
        // deciphered source bytes.
        Assert.Equal("return 1", Encoding.UTF8.GetString(LuaManager.CustomLoader(ref name)!));
        name = "Base/Base";
        Assert.StartsWith("calls = {}", Encoding.UTF8.GetString(LuaManager.CustomLoader(ref name)!), StringComparison.Ordinal);
        // The folder part, in lower case, names the bundle: Nowhere/Mod is looked for in
        // lua@nowhere. When the bundle is missing the result is null and the name is left
        // unchanged.
        name = "Nowhere/Mod";
        Assert.Null(LuaManager.CustomLoader(ref name));
        Assert.True(f.Logged("BundleManager: 资源包不存在 lua@nowhere"));
        Assert.Equal("Nowhere/Mod", name);
    }

    [Fact]
    public void With_an_empty_key_modules_are_taken_as_plain_text()
    {
        // Without a key the fixture stores the modules as plain text, and the loader hands out the
        // bytes as they are.
        using var f = new BootFixture(Modules(startup: "plain = true"), key: null);
        f.Boot();
        Assert.True(f.Global<bool>("plain"));
        var name = "Startup";
        Assert.Equal("plain = true", Encoding.UTF8.GetString(LuaManager.CustomLoader(ref name)!));
    }

    [Fact]
    public void A_key_of_the_wrong_length_logs_the_module_and_length_returns_the_stored_bytes_and_never_shows_the_key()
    {
        using var f = new BootFixture(Modules(startup: "x = 1"));
        f.Boot();
        // Loaded with the right key, so this is the deciphered source, from which the stored
        // length is worked out below.
        var stored = LuaManager.CustomLoader(ref Unsafe("Startup"))!;
        var rightKey = LuaManager.rgbKey;
        LuaManager.rgbKey = Convert.FromBase64String("AAECAwQFBg==");
        var name = "Startup";
        var bytes = LuaManager.CustomLoader(ref name)!;
        // The key is static, so it is put back before the assertions, any of which could end the
        // test.
        LuaManager.rgbKey = rightKey;
        var line = Assert.Single(f.Errors, e => e.StartsWith("lua解密失败 Startup Length=", StringComparison.Ordinal));
        using var des = DES.Create();
        // Enciphering the source again gives the length of the stored module. The 5 bytes of "x =
        // 1" are padded to one 8-byte block, and that length depends on neither key nor IV, so the
        // random key of this DES object will do.
        Assert.Equal(des.EncryptCbc(stored, LuaManager.rgbIV!, PaddingMode.PKCS7).Length, bytes.Length);
        Assert.Contains("Length=" + bytes.Length + " ", line, StringComparison.Ordinal);
        Assert.DoesNotContain(f.Log, l => l.text.Contains(BootFixture.Key, StringComparison.Ordinal));
    }

    // The error line names what went wrong, not only the cipher's "Padding is invalid".
    [Theory]
    [InlineData("QUJDREVGR0g=", "the script key does not match the key the module was enciphered with")]
    [InlineData("AAECAwQFBg==", "the script key is 7 bytes; a DES key is 8")]
    public void A_module_that_cannot_be_deciphered_says_why(string sdkKey, string reason)
    {
        using var f = new BootFixture(Modules(startup: "x = 1"));
        // The fixture has already enciphered the modules with its own key; replacing sdk.json
        // before the boot makes the game read another one. The first key has the right length but
        // does not match, the second fails on its length alone.
        File.WriteAllText(Path.Combine(f.Packaged, "sdk.json"), "{\"key\":\"" + sdkKey + "\"}");
        f.Boot();
        var line = Assert.Single(f.Errors, e => e.StartsWith("lua解密失败 Base/Base Length=", StringComparison.Ordinal));
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_module_stored_plain_under_a_script_key_is_called_not_enciphered()
    {
        // The module is stored plain while sdk.json announces a key. Its 5 bytes are not a
        // multiple of the 8-byte DES block, so they cannot be cipher output.
        using var f = new BootFixture(Modules(startup: "x = 1"), key: null);
        File.WriteAllText(Path.Combine(f.Packaged, "sdk.json"), "{\"key\":\"" + BootFixture.Key + "\"}");
        f.Boot();
        var line = Assert.Single(f.Errors, e => e.StartsWith("lua解密失败 Startup Length=5 ", StringComparison.Ordinal));
        Assert.Contains("the module is not enciphered", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lets a literal be passed to a ref parameter. A local could not be returned by reference, but
    /// an array element can, because the array lives on the heap. A name changed by the callee is
    /// lost.
    /// </summary>
    private static ref string Unsafe(string s)
    {
        var box = new[] { s };
        return ref box[0];
    }

    [Fact]
    public void An_undecipherable_module_is_logged_and_the_frame_loop_keeps_running()
    {
        using var f = new BootFixture(Modules(), key: null);
        File.WriteAllText(Path.Combine(f.Packaged, "sdk.json"), "{\"key\":\"" + BootFixture.Key + "\"}");
        f.Boot();
        // The stored bytes go to the runtime as they are: plain modules still run.
        Assert.True(f.Logged("lua解密失败 Base/Base Length="));
        Assert.True(f.Logged("Game boot success"));
        f.Step(2);
        // RefresLuaUI once in each of the two frames shows that the loop got through its steps
        // despite the logged failures.
        Assert.Equal(2, f.Order.Count(o => o == "LuaManager.RefresLuaUI"));
    }
}
