// Entry points for bulk stack walks (LuaStack). lua_next never allocates and never runs Lua code,
// so it can skip the GC transition; the key it continues from must come from the previous step
// (an absent key raises).
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HostEngine.Lua.Native;

internal static unsafe partial class LuaNative
{
    [LibraryImport(Lib, EntryPoint = "lua_next"), SuppressGCTransition]
    public static partial int NextInPlace(nint l, int idx);
}
