using System.Runtime.InteropServices;

namespace HostEngine.Lua.Json;

/// <summary>Mirrors JsonWrite in Json/json.c, field by field.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct JsonWrite
{
    public byte* Out;
    public long Capacity;
    public long Length;
    public int Status;
    public int Reserved;
}
