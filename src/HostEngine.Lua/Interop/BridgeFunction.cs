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
