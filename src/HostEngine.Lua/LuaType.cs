using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Interop;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

/// <summary>The type of a Lua value, as the stack reports it.</summary>
public enum LuaType
{
    /// <summary>No value at that index.</summary>
    None = -1,

    /// <summary>nil.</summary>
    Nil = 0,

    /// <summary>A boolean.</summary>
    Boolean = 1,

    /// <summary>A light userdata.</summary>
    LightUserdata = 2,

    /// <summary>A number (integer or float).</summary>
    Number = 3,

    /// <summary>A string (bytes, normally UTF-8).</summary>
    String = 4,

    /// <summary>A table.</summary>
    Table = 5,

    /// <summary>A function.</summary>
    Function = 6,

    /// <summary>A full userdata (a C# object, for the bridge).</summary>
    Userdata = 7,

    /// <summary>A coroutine.</summary>
    Thread = 8,
}
