using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Interop;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

/// <summary>A number, string or boolean read off the stack by <see cref="LuaStack.ReadScalar"/>.</summary>
public ref struct LuaScalar
{
    /// <summary>For a number: whether it is held as an integer (<see cref="Integer"/>) or a float (<see cref="Number"/>).</summary>
    public bool IsInteger;

    /// <summary>The integer, for an integer number.</summary>
    public long Integer;

    /// <summary>The float, for a float number.</summary>
    public double Number;

    /// <summary>The truth, for a boolean.</summary>
    public bool Boolean;

    /// <summary>The bytes, for a string.</summary>
    public ReadOnlySpan<byte> Text;
}
