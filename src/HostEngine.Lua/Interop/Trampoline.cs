using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>The entry points Lua calls bridge functions through, and the error protocol between them.</summary>
internal static unsafe class Trampoline
{
    /// <summary>The light userdata that marks "an error follows" in a bridge function's results.</summary>
    public static readonly void* ErrorMarker = NativeMemory.AllocZeroed(UserdataHeader.Size);

    public static delegate* unmanaged<nint, int> DispatchPointer => &Dispatch;

    public static delegate* unmanaged<nint, int, int, int> NativeDispatchPointer => &NativeDispatch;

    public static delegate* unmanaged<nint, int> CollectPointer => &Collect;

    /// <summary>Entry of the Lua-wrapped bridge functions (id in upvalue 1). Catches everything; a failure comes back as (marker, message).</summary>
    [UnmanagedCallersOnly]
    private static int Dispatch(nint l) =>
        Run(l, (int)LuaNative.ToIntegerX(l, LuaNative.UpvalueIndex(1), null), LuaNative.GetTop(l), native: false);

    /// <summary>
    /// Entry from the native boundary, which passes the id and the argument count. Catches
    /// everything; a failure comes back as -1 with the message alone on the stack, and the native
    /// side raises it.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int NativeDispatch(nint l, int id, int top) => Run(l, id, top, native: true);

    // Runs bridge function id on state l with its runtime's active state set to l for the call; a
    // failure is pushed in the form of the entry that was called.
    private static int Run(nint l, int id, int top, bool native)
    {
        LuaRuntime? rt = null;
        BridgeFunction? fn = null;
        nint previous = 0;
        try
        {
            rt = LuaRuntime.FromState(l);
            previous = rt.ActiveState;
            rt.ActiveState = l;
            fn = rt.FunctionById(id);
            int n = fn.Run(l, top);
            rt.ActiveState = previous;
            return n;
        }
        catch (Exception ex)
        {
            if (rt is not null)
            {
                rt.ActiveState = previous;
            }
            var message = Describe(fn, ex);
            return native ? PushNativeError(l, message) : PushError(l, message);
        }
    }

    /// <summary>__gc of object userdata: drops the C# side of the handle. Never fails.</summary>
    [UnmanagedCallersOnly]
    private static int Collect(nint l)
    {
        try
        {
            LuaRuntime.FromState(l).Objects.OnCollected(l);
        }
        catch (Exception ex)
        {
            // A failing __gc must not longjmp; the object is then only leaked until dispose.
            LuaRuntime.ReportInternalFault(ex);
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string Describe(BridgeFunction? fn, Exception ex)
    {
        string what = ex switch
        {
            LuaArgumentException a when fn is not null && a.StackIndex < fn.FirstArgument => $"bad self: {a.Message}",
            LuaArgumentException a when fn is not null => $"bad argument #{a.StackIndex - fn.FirstArgument + 1}: {a.Message}",
            LuaScriptException s => s.LuaMessage,
            _ => ex.Message,
        };
        return fn is null || !fn.NamesErrors ? what : fn.Name + ": " + what;
    }

    private static int PushNativeError(nint l, string message)
    {
        LuaNative.SetTop(l, 0);
        LuaNative.PushString(l, message);
        return -1;
    }

    private static int PushError(nint l, string message)
    {
        LuaNative.SetTop(l, 0);
        LuaNative.PushLightUserdata(l, ErrorMarker);
        LuaNative.PushString(l, message);
        return 2;
    }
}
