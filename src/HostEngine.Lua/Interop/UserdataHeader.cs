using System.Runtime.InteropServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>The header every bridge userdata starts with; a value type's payload follows at offset 16.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataHeader
{
    public const uint MagicValue = 0x4C554244; // tells our userdata from any other
    public const int Size = 16;

    public uint Magic;
    public int ClassId;
    public int Handle; // object slot, or -1 for an inline value
    public int Reserved;
}
