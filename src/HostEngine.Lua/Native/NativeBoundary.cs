// Loads the native library built beside this assembly when the build machine has a C compiler:
// the call boundary (boundary.c), the JSON half (Json/json.c) and the pooled allocator (pool.c).
// With it, Lua calls bridge functions through C functions that
// raise the reported error themselves; without it, the bridge wraps each function in a small Lua
// function that does. Both keep every longjmp out of managed frames.
using System.Runtime.InteropServices;
using HostEngine.Lua.Json;

namespace HostEngine.Lua.Native;

internal static unsafe class NativeBoundary
{
    private const int Version = 5;

    /// <summary>The file the build writes the boundary to.</summary>
    public static readonly string FileName = OperatingSystem.IsMacOS() ? "libluaboundary.dylib" : "libluaboundary.so";

    private static readonly delegate* unmanaged<nint, int> call;
    private static readonly delegate* unmanaged<nint, int> index;
    private static readonly delegate* unmanaged<nint, int> json;
    private static readonly delegate* unmanaged<nint, int> jsonWrite;
    private static readonly nint alloc;
    private static readonly delegate* unmanaged<nint> poolNew;
    private static readonly delegate* unmanaged<nint, void> poolFree;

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
                CreateTable = NativeLibrary.GetExport(lua, "lua_createtable"),
                PushLString = NativeLibrary.GetExport(lua, "lua_pushlstring"),
                PushBoolean = NativeLibrary.GetExport(lua, "lua_pushboolean"),
                PushNil = NativeLibrary.GetExport(lua, "lua_pushnil"),
                RawSet = NativeLibrary.GetExport(lua, "lua_rawset"),
                RawSetI = NativeLibrary.GetExport(lua, "lua_rawseti"),
                Copy = NativeLibrary.GetExport(lua, "lua_copy"),
                SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
                CheckStack = NativeLibrary.GetExport(lua, "lua_checkstack"),
                Type = NativeLibrary.GetExport(lua, "lua_type"),
                IsInteger = NativeLibrary.GetExport(lua, "lua_isinteger"),
                ToNumberX = NativeLibrary.GetExport(lua, "lua_tonumberx"),
                ToBoolean = NativeLibrary.GetExport(lua, "lua_toboolean"),
                ToLString = NativeLibrary.GetExport(lua, "lua_tolstring"),
                Next = NativeLibrary.GetExport(lua, "lua_next"),
                ToPointer = NativeLibrary.GetExport(lua, "lua_topointer"),
                GetMetatable = NativeLibrary.GetExport(lua, "lua_getmetatable"),
                Dispatch = Interop.Trampoline.NativeDispatchPointer,
            };
            var init = (delegate* unmanaged<BoundaryApi*, int>)NativeLibrary.GetExport(lib, "boundary_init");
            if (init(&api) != Version)
            {
                return;
            }
            call = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "boundary_call");
            index = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "boundary_index");
            json = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "boundary_json");
            jsonWrite = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "boundary_json_write");
            alloc = NativeLibrary.GetExport(lib, "boundary_alloc");
            poolNew = (delegate* unmanaged<nint>)NativeLibrary.GetExport(lib, "boundary_pool_new");
            poolFree = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(lib, "boundary_pool_free");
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

    /// <summary>Reads a JSON table into Lua tables (a JsonRead light userdata argument); run it under a protected call.</summary>
    public static delegate* unmanaged<nint, int> Json => json;

    /// <summary>Writes a table as JSON (a JsonWrite light userdata and the table); run it under a protected call.</summary>
    public static delegate* unmanaged<nint, int> JsonWrite => jsonWrite;

    /// <summary>
    /// A new Lua state on the pooled allocator, with the pool it draws from (free it with
    /// <see cref="FreePool"/> after closing the state); 0 when that cannot be made.
    /// </summary>
    public static nint NewPooledState(out nint pool)
    {
        pool = 0;
        if (!IsAvailable)
        {
            return 0;
        }
        pool = poolNew();
        if (pool == 0)
        {
            return 0;
        }
        nint l = LuaNative.NewStateWith(alloc, pool);
        if (l == 0)
        {
            poolFree(pool);
            pool = 0;
        }
        return l;
    }

    /// <summary>Returns the memory of a pool whose state is closed.</summary>
    public static void FreePool(nint pool)
    {
        if (pool != 0)
        {
            poolFree(pool);
        }
    }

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
