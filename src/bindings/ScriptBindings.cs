// The script-facing surface in one place: every class and member scripts may touch is named in
// the files of this folder, one file per area (Engine*.cs for the engine, Platform.cs for the few
// platform types, Shell*.cs for the shell's own classes). surface.txt beside them lists the same
// surface; a test keeps the two equal, so the surface only changes on purpose.
using HostEngine.Lua;

namespace VuziVevide.Bindings;

/// <summary>Builds the registry the Player's script runtime uses.</summary>
public static partial class ScriptBindings
{
    private static LuaBindings? shared;

    /// <summary>The registry with every area registered (built once, main thread).</summary>
    public static LuaBindings Shared => shared ??= Create();

    /// <summary>A new registry with every area registered.</summary>
    public static LuaBindings Create()
    {
        var b = new LuaBindings();
        EngineCore(b);
        EngineMath(b);
        EngineRendering(b);
        EngineInput(b);
        EngineRoutines(b);
        EngineAudio(b);
        EngineTweening(b);
        EngineWorld(b);
        Platform(b);
        Shell(b);
        ShellUI(b);
        ShellBundles(b);
        ShellNetwork(b);
        ShellAudio(b);
        ShellHttp(b);
        ShellResources(b);
        ShellInput(b);
        ShellWorld(b);
        Delegates(b);
        return b;
    }

    /// <summary>The callable shapes scripts pass to C#.</summary>
    private static void Delegates(LuaBindings b)
    {
        b.Delegate<Action>();
        b.Delegate<Action<float>>();
        b.Delegate<Action<string>>();
        b.Delegate<Action<bool>>();
        b.Delegate<Action<int>>();
        b.Delegate<Action<object>>();
        b.Delegate<Func<bool>>();
        b.Delegate<Func<object, LuaTable>>();
    }
}
