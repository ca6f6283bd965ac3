/*
 * Guards the script surface exposed by ScriptBindings in two ways. One test compares the
 * registered names with surface.txt in the test output folder, in both directions. The other runs
 * a Lua chunk in a real runtime over the same bindings, so a kind that is listed but does not work
 * is caught as well.
 */
using VuziVevide.Bindings;

namespace HostEngine.Lua.Tests;

/// <summary>The registered script surface equals the checked-in list, and the engine kinds work from Lua.</summary>
public sealed class SurfaceTests
{
    [Fact]
    public void Registered_surface_matches_the_checked_in_list()
    {
        IReadOnlyList<string> registered = ScriptBindings.Create().Surface();
        string path = Path.Combine(AppContext.BaseDirectory, "surface.txt");
        // The comparison below reads the copy in the output folder, so a run that rewrites another
        // path still compares with the old list.
        if (Environment.GetEnvironmentVariable("UPDATE_SURFACE") is { Length: > 0 } target)
        {
            // UPDATE_SURFACE=/path/to/src/bindings/surface.txt rewrites the list after a deliberate change.
            File.WriteAllLines(target, registered);
        }
        string[] listed = File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
        // Except works on sets, so neither order nor repeated lines affect the outcome.
        var missing = registered.Except(listed).ToList();
        var extra = listed.Except(registered).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            "registered but not listed:\n  " + string.Join("\n  ", missing) + "\nlisted but not registered:\n  " + string.Join("\n  ", extra));
    }

    [Fact]
    public void Engine_and_platform_kinds_are_reachable()
    {
        using var rt = new LuaRuntime(ScriptBindings.Create());
        // The sums are picked to show real arithmetic: (1, 2, 3) + one gives x = 2 and z = 4, and
        // 90 seconds are 1.5 minutes. The closing pcall must fail, since GetType must stay out of
        // reach of scripts.
        LuaAssert.Runs(rt, """
            local V3 = CS.HostEngine.Vector3
            local v = V3(1, 2, 3) + V3.one
            assert(v.x == 2 and v.z == 4)
            v.y = 10
            assert(v.y == 10 and (v * 2).y == 20)
            assert(V3.Dot(V3.up, V3.up) == 1)
            assert(CS.HostEngine.Quaternion.identity.w == 1)
            assert(CS.HostEngine.Color.red.r == 1)
            assert(CS.HostEngine.KeyCode.A ~= nil)
            assert(CS.HostEngine.LogType.Error == 0 and CS.HostEngine.LogType.Exception == 4)
            assert(CS.System.DateTime.Now.Year >= 2024)
            assert(CS.System.TimeSpan.FromSeconds(90).TotalMinutes == 1.5)
            local sw = CS.System.Diagnostics.Stopwatch.StartNew()
            assert(sw.IsRunning)
            local sb = CS.System.Text.StringBuilder()
            sb:Append("a"):Append(1)
            assert(sb:ToString() == "a1")
            assert(CS.HostEngine.WaitForSeconds(1) ~= nil)
            local go = CS.HostEngine.GameObject("probe")
            assert(go.name == "probe")
            assert(not pcall(function() return go:GetType() end))
            """);
    }
}
