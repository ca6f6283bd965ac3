using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>
/// A C# operation that Lua calls, by its id. With the native boundary, Lua sees a C closure of
/// boundary.c that calls <see cref="Trampoline"/> and raises the error it reports once the managed
/// frame has returned; without it, a C closure over the trampoline wrapped in a small Lua function
/// that raises it. Either way a longjmp never starts inside a managed frame.
/// </summary>
internal abstract class BridgeFunction
{
    protected BridgeFunction(string name)
    {
        Name = name;
    }

    /// <summary>"Class.Member", the name errors carry.</summary>
    public string Name { get; }

    /// <summary>Stack index of the first argument the caller counts as #1 (2 for instance members).</summary>
    public virtual int FirstArgument => 1;

    /// <summary>Results the function pushes at most; more than one needs the multi-result wrapper.</summary>
    public virtual int MaxResults => 1;

    /// <summary>Whether a failure's message starts with <see cref="Name"/> (not for errors that name the member themselves).</summary>
    public virtual bool NamesErrors => true;

    /// <summary>
    /// The compiled body once known, which the dispatcher calls directly (no overload choice, no
    /// count check) when the stack holds <see cref="FastMinTop"/> to FastMinTop + FastSpan values.
    /// </summary>
    public Func<nint, int>? Fast { get; private set; }

    public int FastMinTop { get; private set; }

    public uint FastSpan { get; private set; }

    protected void SetFast(Func<nint, int> body, int minTop, int maxTop)
    {
        FastMinTop = minTop;
        FastSpan = (uint)(maxTop - minTop);
        Fast = body;
    }

    /// <summary>Runs the dispatch through <see cref="Fast"/> when it applies, else through <see cref="Invoke"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Run(nint l, int top) =>
        Fast is { } fast && (uint)(top - FastMinTop) <= FastSpan ? fast(l) : Invoke(l, top);

    /// <summary>Runs the operation with its <paramref name="top"/> arguments on the stack of <paramref name="l"/>; returns how many results it pushed.</summary>
    public abstract int Invoke(nint l, int top);
}

/// <summary>A bridge function backed by a plain delegate (host helpers, tests).</summary>
internal sealed class DelegateFunction : BridgeFunction
{
    private readonly Func<nint, int> body;
    private readonly int maxResults;

    public DelegateFunction(string name, Func<nint, int> body, int maxResults = 1, bool namesErrors = true)
        : base(name)
    {
        this.body = body;
        this.maxResults = maxResults;
        NamesErrors = namesErrors;
        SetFast(body, 0, int.MaxValue);
    }

    public override int MaxResults => maxResults;

    public override bool NamesErrors { get; }

    public override int Invoke(nint l, int top) => body(l);
}

internal static unsafe class Trampoline
{
    /// <summary>The light userdata that marks "an error follows" in a bridge function's results.</summary>
    public static readonly void* ErrorMarker = NativeMemory.AllocZeroed(UserdataHeader.Size);

    public static delegate* unmanaged<nint, int> DispatchPointer => &Dispatch;

    public static delegate* unmanaged<nint, int, int, int> NativeDispatchPointer => &NativeDispatch;

    public static delegate* unmanaged<nint, int> CollectPointer => &Collect;

    /// <summary>Entry of the Lua-wrapped bridge functions (id in upvalue 1). Catches everything; a failure comes back as (marker, message).</summary>
    [UnmanagedCallersOnly]
    private static int Dispatch(nint l)
    {
        LuaRuntime? rt = null;
        BridgeFunction? fn = null;
        nint previous = 0;
        try
        {
            rt = LuaRuntime.FromState(l);
            previous = rt.ActiveState;
            rt.ActiveState = l;
            fn = rt.FunctionById((int)LuaNative.ToIntegerX(l, LuaNative.UpvalueIndex(1), null));
            int n = fn.Run(l, LuaNative.GetTop(l));
            rt.ActiveState = previous;
            return n;
        }
        catch (Exception ex)
        {
            if (rt is not null)
            {
                rt.ActiveState = previous;
            }
            return PushError(l, Describe(fn, ex));
        }
    }

    /// <summary>
    /// Entry from the native boundary, which passes the id and the argument count. Catches
    /// everything; a failure comes back as -1 with the message alone on the stack, and the native
    /// side raises it.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int NativeDispatch(nint l, int id, int top)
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
            return PushNativeError(l, Describe(fn, ex));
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
