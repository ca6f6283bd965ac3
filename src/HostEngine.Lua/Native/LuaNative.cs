// The lowest layer of the bridge: raw entry points of the Lua 5.4 library that the KeraLua
// package ships ("lua54"). They are internal: nothing outside this assembly calls Lua directly
// (the bridge's tests and the benchmarks' raw floors see them through InternalsVisibleTo). Inside
// it, the runtime and its interop layer (values, objects, references, the trampolines, functions
// and routines) call them, and everything that pushes and reads values in bulk — the table
// handles and views, the JSON reader and writer — goes through LuaStack, which owns the indices.
//
// Hazard: Lua raises errors with longjmp. Every function here that can raise (other than on
// out-of-memory) is either called only inside a protected call or only on values whose type
// has been checked first. [SuppressGCTransition] marks calls that never allocate and never run
// Lua code, so they cannot re-enter managed code.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HostEngine.Lua.Native;

internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int MultipleResults = -1;
    public const int MainThreadRef = 1;
    public const int GlobalsRef = 2;
    public const int RefNil = -1;

    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserdata = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserdata = 7;
    public const int TypeThread = 8;

    public const int StatusOk = 0;
    public const int StatusYield = 1;

    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcCountBytes = 4;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib, EntryPoint = "luaL_newstate")]
    public static partial nint NewState();

    [LibraryImport(Lib, EntryPoint = "lua_newstate")]
    public static partial nint NewStateWith(nint alloc, nint ud);

    [LibraryImport(Lib, EntryPoint = "lua_close")]
    public static partial void Close(nint l);

    [LibraryImport(Lib, EntryPoint = "luaL_openlibs")]
    public static partial void OpenLibs(nint l);

    [LibraryImport(Lib, EntryPoint = "lua_gettop"), SuppressGCTransition]
    public static partial int GetTop(nint l);

    [LibraryImport(Lib, EntryPoint = "lua_settop"), SuppressGCTransition]
    public static partial void SetTop(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_absindex"), SuppressGCTransition]
    public static partial int AbsIndex(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rotate"), SuppressGCTransition]
    public static partial void Rotate(nint l, int idx, int n);

    [LibraryImport(Lib, EntryPoint = "lua_checkstack")]
    public static partial int CheckStack(nint l, int n);

    [LibraryImport(Lib, EntryPoint = "lua_xmove")]
    public static partial void XMove(nint from, nint to, int n);

    [LibraryImport(Lib, EntryPoint = "lua_type"), SuppressGCTransition]
    public static partial int Type(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_isinteger"), SuppressGCTransition]
    public static partial int IsInteger(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_tonumberx"), SuppressGCTransition]
    public static partial double ToNumberX(nint l, int idx, int* isNum);

    [LibraryImport(Lib, EntryPoint = "lua_tointegerx"), SuppressGCTransition]
    public static partial long ToIntegerX(nint l, int idx, int* isNum);

    [LibraryImport(Lib, EntryPoint = "lua_toboolean"), SuppressGCTransition]
    public static partial int ToBoolean(nint l, int idx);

    // Only called on values of string type, where it neither converts nor allocates.
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* ToLString(nint l, int idx, nuint* len);

    [LibraryImport(Lib, EntryPoint = "lua_touserdata"), SuppressGCTransition]
    public static partial void* ToUserdata(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_tothread"), SuppressGCTransition]
    public static partial nint ToThread(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_topointer"), SuppressGCTransition]
    public static partial void* ToPointer(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawequal"), SuppressGCTransition]
    public static partial int RawEqual(nint l, int a, int b);

    [LibraryImport(Lib, EntryPoint = "lua_rawlen"), SuppressGCTransition]
    public static partial ulong RawLen(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_pushnil"), SuppressGCTransition]
    public static partial void PushNil(nint l);

    [LibraryImport(Lib, EntryPoint = "lua_pushnumber"), SuppressGCTransition]
    public static partial void PushNumber(nint l, double n);

    [LibraryImport(Lib, EntryPoint = "lua_pushinteger"), SuppressGCTransition]
    public static partial void PushInteger(nint l, long n);

    [LibraryImport(Lib, EntryPoint = "lua_pushboolean"), SuppressGCTransition]
    public static partial void PushBoolean(nint l, int b);

    [LibraryImport(Lib, EntryPoint = "lua_pushlightuserdata"), SuppressGCTransition]
    public static partial void PushLightUserdata(nint l, void* p);

    [LibraryImport(Lib, EntryPoint = "lua_pushvalue"), SuppressGCTransition]
    public static partial void PushValue(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_pushlstring")]
    public static partial byte* PushLString(nint l, byte* s, nuint len);

    [LibraryImport(Lib, EntryPoint = "lua_pushcclosure")]
    public static partial void PushCClosure(nint l, delegate* unmanaged<nint, int> fn, int n);

    [LibraryImport(Lib, EntryPoint = "lua_pushthread")]
    public static partial int PushThread(nint l);

    [LibraryImport(Lib, EntryPoint = "lua_createtable")]
    public static partial void CreateTable(nint l, int narr, int nrec);

    [LibraryImport(Lib, EntryPoint = "lua_newuserdatauv")]
    public static partial void* NewUserdata(nint l, nuint size, int nuvalue);

    [LibraryImport(Lib, EntryPoint = "lua_newthread")]
    public static partial nint NewThread(nint l);

    [LibraryImport(Lib, EntryPoint = "lua_closethread")]
    public static partial int CloseThread(nint l, nint from);

    [LibraryImport(Lib, EntryPoint = "lua_rawget")]
    public static partial int RawGet(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawgeti"), SuppressGCTransition]
    public static partial int RawGetI(nint l, int idx, long n);

    [LibraryImport(Lib, EntryPoint = "lua_rawgetp")]
    public static partial int RawGetP(nint l, int idx, void* p);

    // The key must be neither nil nor NaN: callers check.
    [LibraryImport(Lib, EntryPoint = "lua_rawset")]
    public static partial void RawSet(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawseti")]
    public static partial void RawSetI(nint l, int idx, long n);

    [LibraryImport(Lib, EntryPoint = "lua_rawsetp")]
    public static partial void RawSetP(nint l, int idx, void* p);

    [LibraryImport(Lib, EntryPoint = "lua_setmetatable")]
    public static partial int SetMetatable(nint l, int idx);

    // The key must be present in the table (callers only continue an iteration they started).
    [LibraryImport(Lib, EntryPoint = "lua_next")]
    public static partial int Next(nint l, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_pcallk")]
    public static partial int PCallK(nint l, int nargs, int nresults, int errfunc, nint ctx, nint k);

    [LibraryImport(Lib, EntryPoint = "lua_resume")]
    public static partial int Resume(nint l, nint from, int narg, int* nres);

    [LibraryImport(Lib, EntryPoint = "lua_status"), SuppressGCTransition]
    public static partial int Status(nint l);

    [LibraryImport(Lib, EntryPoint = "luaL_loadbufferx")]
    public static partial int LoadBufferX(nint l, byte* buff, nuint size, byte* name, byte* mode);

    [LibraryImport(Lib, EntryPoint = "luaL_ref")]
    public static partial int Ref(nint l, int t);

    [LibraryImport(Lib, EntryPoint = "luaL_unref")]
    public static partial void Unref(nint l, int t, int r);

    [LibraryImport(Lib, EntryPoint = "luaL_traceback")]
    public static partial void Traceback(nint l, nint l1, byte* msg, int level);

    [LibraryImport(Lib, EntryPoint = "lua_gc")]
    public static partial int Gc(nint l, int what);

    public static void Pop(nint l, int n) => SetTop(l, -n - 1);

    public static void Remove(nint l, int idx)
    {
        Rotate(l, idx, -1);
        Pop(l, 1);
    }

    public static void Insert(nint l, int idx) => Rotate(l, idx, 1);

    public static void NewTable(nint l) => CreateTable(l, 0, 0);

    public static void PushRegistryRef(nint l, int r) => RawGetI(l, RegistryIndex, r);

    /// <summary>The slot before the state pointer that Lua reserves for the host; threads inherit it.</summary>
    public static ref nint ExtraSpace(nint l) => ref Unsafe.AsRef<nint>((void*)(l - sizeof(nint)));

    public static double ToNumber(nint l, int idx) => ToNumberX(l, idx, null);

    /// <summary>Pushes UTF-8 text; small texts go through the stack, without a heap buffer.</summary>
    public static void PushString(nint l, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            PushLString(l, buf, (nuint)n);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                PushLString(l, p, (nuint)n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint l, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s)
        {
            PushLString(l, p, (nuint)s.Length);
        }
    }

    /// <summary>The UTF-8 bytes of a string value (valid while the value stays on the stack).</summary>
    public static ReadOnlySpan<byte> ToBytes(nint l, int idx)
    {
        nuint len;
        byte* p = ToLString(l, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string ToStringValue(nint l, int idx) => System.Text.Encoding.UTF8.GetString(ToBytes(l, idx));
}
