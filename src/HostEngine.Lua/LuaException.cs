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

/// <summary>A misuse of the bridge from C#: a wrong type, a missing key, a disposed runtime.</summary>
public sealed class LuaBridgeException : Exception
{
    /// <summary>Creates the failure with its message.</summary>
    public LuaBridgeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the failure with its message and cause.</summary>
    public LuaBridgeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>A Lua argument that does not convert to the wanted C# type; the dispatcher names the member.</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int stackIndex, string message)
        : base(message)
    {
        StackIndex = stackIndex;
    }

    public int StackIndex { get; }
}
