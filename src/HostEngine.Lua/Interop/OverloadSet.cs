using System.Reflection;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>
/// One callable member with its overloads. Each overload's invoker is compiled once, on its first
/// call; overloads are chosen by the Lua argument types.
/// </summary>
internal sealed class OverloadSet : BridgeFunction
{
    private readonly List<Overload> overloads = new();
    private readonly int firstArgument;
    private Overload? only;

    public OverloadSet(string name, int firstArgument)
        : base(name)
    {
        this.firstArgument = firstArgument;
    }

    public override int FirstArgument => firstArgument;

    public override int MaxResults => overloads.Count == 0 ? 1 : overloads.Max(o => o.Results);

    /// <summary>Unary operators receive a second, ignored operand from Lua.</summary>
    public bool IgnoreExtraArguments { get; init; }

    public int Count => overloads.Count;

    public void Add(Overload o)
    {
        overloads.Add(o);
        only = overloads.Count == 1 ? o : null;
    }

    public override int Invoke(nint l, int top)
    {
        // The usual case (one overload, already compiled, a fitting count) stays a small method.
        Overload? o = only;
        int given = top - firstArgument + 1;
        if (o is not null && o.Invoker is { } invoker && given >= o.MinArguments && given <= o.MaxArguments)
        {
            return invoker(l);
        }
        return Resolve(l, given);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int Resolve(nint l, int given)
    {
        if (only is not null)
        {
            if (given >= only.MinArguments && (given <= only.MaxArguments || IgnoreExtraArguments))
            {
                if (only.Invoker is null)
                {
                    int before = firstArgument - 1;
                    SetFast(only.Compile(), before + only.MinArguments, before + only.MaxArguments);
                }
                return only.Invoker!(l);
            }
            throw new LuaBridgeException(given < only.MinArguments
                ? $"expects at least {only.MinArguments} argument(s), got {Math.Max(given, 0)}"
                : $"expects at most {only.MaxArguments} argument(s), got {given}");
        }
        Overload? best = null;
        int bestScore = 0;
        foreach (Overload o in overloads)
        {
            int score = o.Score(l, firstArgument, given, IgnoreExtraArguments);
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        if (best is null)
        {
            var types = new string[Math.Max(given, 0)];
            for (int i = 0; i < types.Length; i++)
            {
                types[i] = Values.TypeName(l, firstArgument + i);
            }
            throw new LuaBridgeException($"no overload takes ({string.Join(", ", types)})");
        }
        return best.Invoke(l);
    }
}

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
