using HostEngine.Lua;

namespace VuziVevide;

/// <summary>Tells callbacks that scripts handed over apart from those of the running script runtime.</summary>
internal static class ScriptCallbacks
{
    /// <summary>
    /// True when <paramref name="callback"/> is a script function of a runtime that is no longer the
    /// running one (thrown away by a restart, or set aside while one is under way): calling it would
    /// reach a disposed runtime. Callbacks written in C# are never stale.
    /// </summary>
    public static bool IsStale(Delegate? callback) =>
        callback?.Target is LuaRef function && (function.Runtime.IsDisposed || !ReferenceEquals(function.Runtime, LuaManager.runtime));
}
