/*
 * Runs Lua inside a booted game and checks which calls on engine objects are refused, with the
 * boot component Entrance as the thing to protect. The scripts make their attempts under pcall, so
 * that a refusal does not end them, and leave the results in Lua globals. The C# side then reads
 * those globals and checks that Entrance.Instance is still the component f.Boot returned.
 */
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide.Tests.Base;

/// <summary>What a booted game's scripts cannot reach through the engine classes they are given.</summary>
public sealed class ScriptReachTests
{
    [Fact]
    public void A_script_cannot_forge_a_class_table_to_add_the_unregistered_boot_component()
    {
        using var f = new BootFixture(EntranceTests.Modules());
        var boot = f.Boot();
        // Every key a script can find in a class table, copied into a table of its own with every
        // type id there may be, and the whole class table copied field by field.
        f.Lua("""
            local GameObject = CS.HostEngine.GameObject
            target = GameObject("forge")
            accepted, clean, tried = 0, 0, 0
            local function try(forged)
              tried = tried + 1
              for _, call in ipairs({ target.AddComponent, target.GetComponent }) do
                local ok, err = pcall(call, target, forged)
                if ok then accepted = accepted + 1
                elseif string.find(err, "class expected, got table", 1, true) then clean = clean + 1 end
              end
            end
            for _, class in ipairs({ GameObject, CS.HostEngine.Transform, CS.VuziVevide.LuaManager, CS.HostEngine.KeyCode }) do
              local copy = {}
              for k, v in pairs(class) do
                rawset(copy, k, v)
                if type(k) ~= "string" then
                  for id = -1, 4000 do
                    local forged = {}
                    rawset(forged, k, id)
                    try(forged)
                  end
                end
              end
              try(copy)
            end
            """);
        Assert.Equal(0L, f.Global<long>("accepted"));
        // Two calls per try, so clean must be twice tried; a refusal for any other reason would
        // leave it short.
        Assert.Equal(f.Global<long>("tried") * 2, f.Global<long>("clean"));
        Assert.Null(f.Global<GameObject>("target").GetComponent<Entrance>());
        Assert.Same(boot, Entrance.Instance);
        // A second Entrance coming to life would log another boot, so a single success line rules
        // that out as well.
        Assert.Single(f.Log, l => l.text.StartsWith("Game boot success", StringComparison.Ordinal));
        // The real class tables still stand for their classes.
        Assert.True(f.Global<bool>("target:GetComponent(CS.HostEngine.Transform) == target.transform"));
    }

    [Fact]
    public void A_script_message_reaches_public_methods_only_and_cannot_silence_the_boot_component()
    {
        using var f = new BootFixture(EntranceTests.Modules());
        var boot = f.Boot();
        // The four lifecycle names must raise an error, which pcall stores in refused; a message
        // that got through would be stored as "delivered". Teardown is sent without pcall and may
        // only log that it has no receiver, since an error there would keep OnSdkCallback from
        // being sent.
        f.Lua("""
            local entrance = CS.HostEngine.GameObject.Find("Entrance")
            refused = {}
            for _, name in ipairs({ "OnDestroy", "Update", "Awake", "OnDisable" }) do
              local ok, err = pcall(entrance.SendMessage, entrance, name)
              refused[#refused + 1] = not ok and err or "delivered"
            end
            entrance:SendMessage("Teardown")
            entrance:SendMessage("OnSdkCallback", "from a script")
            """);
        var refused = f.Global<LuaTable>("refused").Pairs<long, string>().Select(p => p.Value).ToList();
        Assert.Equal(4, refused.Count);
        // Each refusal must match the full message exactly once. The captured group is the method
        // name, so the comparison also checks that every error names the method that was asked
        // for, in the order of asking.
        Assert.Equal(
            ["OnDestroy", "Update", "Awake", "OnDisable"],
            refused.Select(e => Assert.Single(System.Text.RegularExpressions.Regex.Matches(e, @"^HostEngine\.GameObject\.SendMessage: SendMessage cannot call (\w+): the engine calls its lifecycle methods itself$")).Groups[1].Value));
        Assert.Contains("SendMessage Teardown has no receiver on 'Entrance'", f.Errors);
        Assert.True(f.Logged("Entrance: OnSdkCallback -> from a script"));
        Assert.Same(boot, Entrance.Instance);
        // Clearing the list first makes sure that the Update entry found afterwards comes from a
        // frame stepped after the messages, so the boot component is still driving the scripts.
        f.Lua("calls = {}");
        f.Step();
        Assert.Contains(f.Global<LuaTable>("calls").Pairs<long, string>(), p => p.Value.StartsWith("Update:", StringComparison.Ordinal));
    }
}
