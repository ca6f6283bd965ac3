// Loads the native half of the call boundary (boundary.c), built beside this assembly when the
// build machine has a C compiler. With it, Lua calls bridge functions through C functions that
// raise the reported error themselves; without it, the bridge wraps each function in a small Lua
// function that does. Both keep every longjmp out of managed frames.
using System.Runtime.InteropServices;

namespace HostEngine.Lua.Native;

/// <summary>Mirrors BoundaryApi in boundary.c, field by field.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct BoundaryApi
{
    public int Version;
    public int RegistryIndex;
    public nint PushValue;
    public nint Rotate;
    public nint RawGet;
    public nint ToIntegerX;
    public nint ToUserdata;
    public nint PushNumber;
    public nint PushInteger;
    public nint Concat;
    public nint Where;
    public nint Error;
    public nint GetTop;
    public delegate* unmanaged<nint, int, int, int> Dispatch;
}

internal static unsafe class NativeBoundary
{
    private const int Version = 3;

    /// <summary>The file the build writes the boundary to.</summary>
    public static readonly string FileName = OperatingSystem.IsMacOS() ? "libluaboundary.dylib" : "libluaboundary.so";

    private static readonly delegate* unmanaged<nint, int> call;
    private static readonly delegate* unmanaged<nint, int> index;

    static NativeBoundary()
    {
        try
        {
            if (!TryLoad(out nint lib) || !NativeLibrary.TryLoad("lua54", typeof(LuaNative).Assembly, null, out nint lua))
            {
                return;
            }
            var api = new BoundaryApi
            {
                Version = Version,
                RegistryIndex = LuaNative.RegistryIndex,
                PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
                Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
                RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
                ToIntegerX = NativeLibrary.GetExport(lua, "lua_tointegerx"),
                ToUserdata = NativeLibrary.GetExport(lua, "lua_touserdata"),
                PushNumber = NativeLibrary.GetExport(lua, "lua_pushnumber"),
                PushInteger = NativeLibrary.GetExport(lua, "lua_pushinteger"),
                Concat = NativeLibrary.GetExport(lua, "lua_concat"),
                Where = NativeLibrary.GetExport(lua, "luaL_where"),
                Error = NativeLibrary.GetExport(lua, "lua_error"),
                GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
                Dispatch = Interop.Trampoline.NativeDispatchPointer,
            };
            var init = (delegate* unmanaged<BoundaryApi*, int>)NativeLibrary.GetExport(lib, "boundary_init");
            if (init(&api) != Version)
            {
                return;
            }
            call = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "boundary_call");
            index = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "boundary_index");
            IsAvailable = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            IsAvailable = false;
        }
    }

    /// <summary>Whether the native boundary was found and accepted this process's Lua library.</summary>
    public static bool IsAvailable { get; }

    /// <summary>C function of a bridge function (upvalue 1: its id).</summary>
    public static delegate* unmanaged<nint, int> Call => call;

    /// <summary>__index of objects (upvalues: methods table, getter ids, missing-member reporter id).</summary>
    public static delegate* unmanaged<nint, int> Index => index;

    private static bool TryLoad(out nint lib)
    {
        foreach (string? dir in new[] { Path.GetDirectoryName(typeof(NativeBoundary).Assembly.Location), AppContext.BaseDirectory })
        {
            if (!string.IsNullOrEmpty(dir) && NativeLibrary.TryLoad(Path.Combine(dir, FileName), out lib))
            {
                return true;
            }
        }
        lib = 0;
        return false;
    }
}
