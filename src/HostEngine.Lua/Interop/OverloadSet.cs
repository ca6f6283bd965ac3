/*
 * Picks and runs the C# method behind one name that Lua can call. Invoke turns the stack top into
 * an argument count and calls a lone, already compiled overload directly; other calls go to
 * Resolve, which compiles that overload or scores several against the Lua arguments. Add keeps the
 * list and the single-overload shortcut in step, because both paths rely on the shortcut.
 */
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
    /// <summary>
    /// Set only while the list holds exactly one overload; a second Add clears it, which sends
    /// calls to scoring.
    /// </summary>
    private Overload? only;

    public OverloadSet(string name, int firstArgument)
        : base(name)
    {
        this.firstArgument = firstArgument;
    }

    public override int FirstArgument => firstArgument;

    /// <summary>
    /// Max throws on an empty sequence, so an empty set answers 1 instead.
    /// </summary>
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
        // With firstArgument 2, a top of 4 gives 3 arguments and a top of 0 gives -1, hence the
        // clamps to 0 in Resolve.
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
                    // SetFast gets stack tops, not argument counts: with firstArgument 2 and 1 to
                    // 3 arguments, the tops run from 2 to 4.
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
            // A score of 0 means no fit and can't pass; the strict comparison leaves a tie with
            // the overload added first.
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
