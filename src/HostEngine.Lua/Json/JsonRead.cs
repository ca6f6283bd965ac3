using System.Runtime.InteropServices;

namespace HostEngine.Lua.Json;

/// <summary>Mirrors JsonRead in Json/json.c, field by field.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct JsonRead
{
    public byte* Text;
    public long Length;
    public long Start;
    public byte* Scratch;
    public int Built;
    public int Reserved;
}
