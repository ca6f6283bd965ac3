// Loads the bridge benchmark's C floor (Native/floor.c, built beside the benchmark) and sets up
// the same globals as the managed floor with its C functions in their place.
using System.Runtime.InteropServices;
using HostEngine.Lua.Native;

namespace Bench.Bridge;

/// <summary>
/// Resolves C functions to raw addresses once and gives them to Lua as closures, so Lua's calls to
/// them run no managed code. TryLoad is the one way to get an instance: it hands the floor library
/// a table of Lua API pointers through floor_init, then the constructor looks up the floor's own
/// exports. Register builds the globals on a given Lua state, and CallbackLoop enters the C loop
/// straight from managed code. Neither library handle is freed here, so the stored addresses stay
/// usable.
/// </summary>
internal sealed unsafe class CFloor
{
    public const string Missing = "the C floor library was not built (no C compiler when the benchmark was built)";

    private static readonly string FileName = OperatingSystem.IsMacOS() ? "libbenchfloor.dylib" : "libbenchfloor.so";

    private readonly nint add;
    private readonly nint scale;
    private readonly nint indexMethod;
    private readonly nint indexX;
    /// <summary>
    /// Called directly from C#, so it has its own signature; the addresses above are cast to Lua's
    /// C function type when pushed.
    /// </summary>
    private readonly delegate* unmanaged<nint, int, int, void> callbackLoop;

    private CFloor(nint lib)
    {
        add = NativeLibrary.GetExport(lib, "floor_add");
        scale = NativeLibrary.GetExport(lib, "floor_scale");
        indexMethod = NativeLibrary.GetExport(lib, "floor_index_method");
        indexX = NativeLibrary.GetExport(lib, "floor_index_x");
        callbackLoop = (delegate* unmanaged<nint, int, int, void>)NativeLibrary.GetExport(lib, "floor_callback_loop");
    }

    /// <summary>
    /// Read by C through a pointer, so field order and sizes must match the native struct. The two
    /// ints fill 8 bytes, which puts the first pointer at offset 8 in a 64-bit process.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct FloorApi
    {
        public int RegistryIndex;
        public int Reserved;
        public nint ToNumberX;
        public nint PushNumber;
        public nint ToUserdata;
        public nint PushValue;
        public nint RawGet;
        public nint RawGetI;
        public nint PCallK;
    }

    /// <summary>The floor, or null (after saying why on the console) when its library is missing.</summary>
    public static CFloor? TryLoad()
    {
        var dir = Path.GetDirectoryName(typeof(CFloor).Assembly.Location) ?? AppContext.BaseDirectory;
        // Lua is looked up only once the floor has loaded. A missing library gives null, but a
        // missing export further down throws.
        if (!NativeLibrary.TryLoad(Path.Combine(dir, FileName), out var lib) || !NativeLibrary.TryLoad("lua54", typeof(LuaNative).Assembly, null, out var lua))
        {
            Console.WriteLine("// " + Missing);
            return null;
        }

        // Lives on the stack, so the address passed to floor_init is valid only during this call.
        var api = new FloorApi
        {
            RegistryIndex = LuaNative.RegistryIndex,
            ToNumberX = NativeLibrary.GetExport(lua, "lua_tonumberx"),
            PushNumber = NativeLibrary.GetExport(lua, "lua_pushnumber"),
            ToUserdata = NativeLibrary.GetExport(lua, "lua_touserdata"),
            PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
            RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
            RawGetI = NativeLibrary.GetExport(lua, "lua_rawgeti"),
            PCallK = NativeLibrary.GetExport(lua, "lua_pcallk"),
        };
        ((delegate* unmanaged<FloorApi*, int>)NativeLibrary.GetExport(lib, "floor_init"))(&api);
        return new CFloor(lib);
    }

    /// <summary>Sets the globals cAdd, cObj, cIndexedObj and cVec, shaped as the managed floor's.</summary>
    public void Register(nint l, Action<nint, string> setGlobal)
    {
        LuaNative.PushCClosure(l, (delegate* unmanaged<nint, int>)add, 0);
        setGlobal(l, "cAdd");

        LuaNative.NewUserdata(l, 16, 0);
        LuaNative.NewTable(l);
        LuaNative.NewTable(l);
        LuaNative.PushString(l, "Scale");
        LuaNative.PushCClosure(l, (delegate* unmanaged<nint, int>)scale, 0);
        LuaNative.RawSet(l, -3);
        LuaNative.PushString(l, "__index");
        // Moves the key below the methods table: userdata, metatable, "__index", methods. RawSet
        // at -3 then stores into the metatable.
        LuaNative.Insert(l, -2);
        LuaNative.RawSet(l, -3);
        LuaNative.SetMetatable(l, -2);
        setGlobal(l, "cObj");

        LuaNative.NewUserdata(l, 16, 0);
        LuaNative.NewTable(l);
        LuaNative.PushString(l, "__index");
        LuaNative.NewTable(l);
        LuaNative.PushString(l, "Scale");
        LuaNative.PushCClosure(l, (delegate* unmanaged<nint, int>)scale, 0);
        LuaNative.RawSet(l, -3);
        // Pops the methods table into the closure as its one upvalue, so lookups go through a C
        // function instead of a plain table.
        LuaNative.PushCClosure(l, (delegate* unmanaged<nint, int>)indexMethod, 1);
        LuaNative.RawSet(l, -3);
        LuaNative.SetMetatable(l, -2);
        setGlobal(l, "cIndexedObj");

        // Room for three 4-byte floats. Lua owns the block, and its stack slot keeps it alive
        // during the write.
        var v = (float*)LuaNative.NewUserdata(l, 12, 0);
        v[0] = 1.5f;
        LuaNative.NewTable(l);
        LuaNative.PushString(l, "__index");
        LuaNative.PushCClosure(l, (delegate* unmanaged<nint, int>)indexX, 0);
        LuaNative.RawSet(l, -3);
        LuaNative.SetMetatable(l, -2);
        setGlobal(l, "cVec");
    }

    /// <summary>Runs the C loop of <paramref name="n"/> protected calls of the registry function <paramref name="reference"/>.</summary>
    public void CallbackLoop(nint l, int reference, int n) => callbackLoop(l, reference, n);
}
