/*
 * Adapts a ready-made delegate to a bridge function, handing the same delegate to SetFast and to
 * Invoke.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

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

    /// <summary>
    /// The body receives only the Lua state, not top, so one that needs the argument count must ask
    /// Lua for it.
    /// </summary>
    public override int Invoke(nint l, int top) => body(l);
}
