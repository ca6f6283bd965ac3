namespace HostEngine.Lua;

/// <summary>
/// A failure raised by Lua code (a script error, a failing callback or routine), carrying the Lua
/// message and, where one was taken, the Lua traceback.
/// </summary>
public sealed class LuaScriptException : Exception
{
    /// <summary>Creates the failure from the Lua error message and traceback.</summary>
    public LuaScriptException(string luaMessage, string? traceback)
        : base(traceback is null ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }

    /// <summary>The error value as Lua gave it (with its "chunk:line:" position when Lua added one).</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback at the point of the error, or none.</summary>
    public string? LuaTraceback { get; }
}
