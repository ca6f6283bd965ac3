using System.Reflection;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>One C# method (or constructor, accessor) as Lua calls it.</summary>
internal sealed class Overload
{
    private readonly Func<Func<nint, int>> compile;
    private readonly ValueMatcher[] matchers;
    private Func<nint, int>? invoker;

    public Overload(MethodBase method, int minArguments, ValueMatcher[] matchers, int results, Func<Func<nint, int>> compile)
    {
        Method = method;
        MinArguments = minArguments;
        MaxArguments = matchers.Length;
        this.matchers = matchers;
        Results = results;
        this.compile = compile;
    }

    public MethodBase Method { get; }

    public int MinArguments { get; }

    public int MaxArguments { get; }

    public int Results { get; }

    /// <summary>The compiled invoker, or null before the first call.</summary>
    public Func<nint, int>? Invoker => invoker;

    public int Invoke(nint l) => (invoker ?? Compile())(l);

    public Func<nint, int> Compile() => invoker = compile();

    /// <summary>0 when the arguments do not fit; otherwise higher for a closer fit.</summary>
    public int Score(nint l, int first, int given, bool ignoreExtra)
    {
        if (given < MinArguments || (given > MaxArguments && !ignoreExtra))
        {
            return 0;
        }
        int score = 1;
        int n = Math.Min(given, MaxArguments);
        for (int i = 0; i < n; i++)
        {
            int s = matchers[i](l, first + i);
            if (s == 0)
            {
                return 0;
            }
            score += s;
        }
        // Prefer the overload that uses every given argument over one that fills defaults.
        return score * 2 + (given == MaxArguments ? 1 : 0);
    }
}
