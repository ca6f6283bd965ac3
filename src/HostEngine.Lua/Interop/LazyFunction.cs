/*
 * Puts off compiling a member until its first Invoke, so members that no script calls cost
 * nothing; the compiled body is then kept for later calls.
 */
using System.Reflection;

namespace HostEngine.Lua.Interop;

/// <summary>A bridge function whose body is compiled on first use.</summary>
internal sealed class LazyFunction : BridgeFunction
{
    private readonly Func<Func<nint, int>> compile;
    private readonly int first;
    private Func<nint, int>? body;

    public LazyFunction(string name, Func<Func<nint, int>> compile, int first)
        : base(name)
    {
        this.compile = compile;
        this.first = first;
    }

    public int ResultCount { get; init; } = 1;

    public override int FirstArgument => first;

    public override int Invoke(nint l, int top)
    {
        if (body is null)
        {
            body = compile();
            // Can only happen here, because no body exists before the first call.
            SetFast(body, 0, int.MaxValue);
        }
        return body(l);
    }
}
