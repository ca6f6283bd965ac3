namespace HostEngine.Lua;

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
