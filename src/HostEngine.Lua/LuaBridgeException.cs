namespace HostEngine.Lua;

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
