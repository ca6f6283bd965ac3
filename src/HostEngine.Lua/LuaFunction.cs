using System.Reflection;
using HostEngine.Lua.Interop;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

/// <summary>
/// A Lua function held by C#. Every call is a protected call with a traceback handler: a Lua
/// error comes back as <see cref="LuaScriptException"/> carrying the Lua message and traceback,
/// and the Lua stack is left as it was. Main thread only.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private (Type Type, Delegate Value)[]? delegates;

    internal LuaFunction(LuaRuntime runtime, int id, int generation)
        : base(runtime, id, generation)
    {
    }

    /// <summary>Calls the function with no arguments.</summary>
    public void Call()
    {
        nint l = Runtime.StateForCall(out int handler);
        if (handler == 0)
        {
            int top = Begin(out l, out handler);
            Finish(l, handler, top, 0, 0);
            LuaNative.SetTop(l, top);
            return;
        }
        PushOn(l);
        CallAtTopLevel(l, 0);
    }

    /// <summary>Calls the function with one argument.</summary>
    public void Call<T1>(T1 a)
    {
        int top = Begin(out nint l, out int handler);
        PushArgs(l, top, a);
        Finish(l, handler, top, 1, 0);
        LuaNative.SetTop(l, top);
    }

    /// <summary>Calls the function with two arguments.</summary>
    public void Call<T1, T2>(T1 a, T2 b)
    {
        int top = Begin(out nint l, out int handler);
        PushArgs(l, top, a, b);
        Finish(l, handler, top, 2, 0);
        LuaNative.SetTop(l, top);
    }

    /// <summary>Calls the function with three arguments.</summary>
    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        int top = Begin(out nint l, out int handler);
        PushArgs(l, top, a, b);
        PushArgs(l, top, c);
        Finish(l, handler, top, 3, 0);
        LuaNative.SetTop(l, top);
    }

    /// <summary>Calls the function with four arguments.</summary>
    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        int top = Begin(out nint l, out int handler);
        PushArgs(l, top, a, b);
        PushArgs(l, top, c, d);
        Finish(l, handler, top, 4, 0);
        LuaNative.SetTop(l, top);
    }

    /// <summary>Calls the function with one float (the per-frame callback shape).</summary>
    public void Call(float a)
    {
        nint l = Runtime.StateForCall(out int handler);
        if (handler == 0)
        {
            int top = Begin(out l, out handler);
            LuaNative.PushNumber(l, a);
            Finish(l, handler, top, 1, 0);
            LuaNative.SetTop(l, top);
            return;
        }
        PushOn(l);
        LuaNative.PushNumber(l, a);
        CallAtTopLevel(l, 1);
    }

    /// <summary>Calls the function with UTF-8 text given as bytes (no intermediate C# string).</summary>
    public void CallUtf8(ReadOnlySpan<byte> text)
    {
        int top = Begin(out nint l, out int handler);
        LuaNative.PushBytes(l, text);
        Finish(l, handler, top, 1, 0);
        LuaNative.SetTop(l, top);
    }

    /// <summary>Calls the function with no arguments and reads its first result.</summary>
    public TResult Invoke<TResult>()
    {
        int top = Begin(out nint l, out int handler);
        Finish(l, handler, top, 0, 1);
        return Result<TResult>(l, top);
    }

    /// <summary>Calls the function with one argument and reads its first result.</summary>
    public TResult Invoke<T1, TResult>(T1 a)
    {
        int top = Begin(out nint l, out int handler);
        PushArgs(l, top, a);
        Finish(l, handler, top, 1, 1);
        return Result<TResult>(l, top);
    }

    /// <summary>Calls the function with two arguments and reads its first result.</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        int top = Begin(out nint l, out int handler);
        PushArgs(l, top, a, b);
        Finish(l, handler, top, 2, 1);
        return Result<TResult>(l, top);
    }

    /// <summary>Calls the function with three arguments and reads its first result.</summary>
    public TResult Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        int top = Begin(out nint l, out int handler);
        PushArgs(l, top, a, b);
        PushArgs(l, top, c);
        Finish(l, handler, top, 3, 1);
        return Result<TResult>(l, top);
    }

    /// <summary>Calls the function with one object and returns its result as a table (null when it returns none).</summary>
    public LuaTable? CallTable(object? a) => Invoke<object?, LuaTable?>(a);

    /// <summary>
    /// This function as a delegate of <typeparamref name="TDelegate"/> (up to four parameters, no
    /// result or one). The same function always gives the same delegate instance.
    /// </summary>
    public TDelegate ToDelegate<TDelegate>()
        where TDelegate : Delegate
    {
        if (delegates is not null)
        {
            foreach (var (type, value) in delegates)
            {
                if (type == typeof(TDelegate))
                {
                    return (TDelegate)value;
                }
            }
        }
        TDelegate d = DelegateFactory<TDelegate>.Create(this);
        delegates = [.. delegates ?? [], (typeof(TDelegate), d)];
        return d;
    }

    internal static bool IsOwnDelegate(Delegate d) => d.Method.DeclaringType == typeof(LuaFunction);

    // With no results wanted, a call that succeeds leaves the stack as it found it.
    private void CallAtTopLevel(nint l, int nargs)
    {
        int status = Runtime.CallTracked(l, nargs, 0, LuaRuntime.StandingHandler);
        if (status != LuaNative.StatusOk)
        {
            throw Runtime.TakeError(l, LuaNative.GetTop(l) - 1);
        }
    }

    /// <summary>Pushes the function (and the handler unless one stands by); returns the top to restore.</summary>
    private int Begin(out nint l, out int handler)
    {
        l = Runtime.StateForCall(out handler);
        int top = LuaNative.GetTop(l);
        if (handler == 0)
        {
            LuaNative.PushRegistryRef(l, Runtime.HandlerRef);
            handler = top + 1;
        }
        PushOn(l);
        return top;
    }

    private static void PushArgs<T1>(nint l, int top, T1 a)
    {
        try
        {
            Values.Push(l, a);
        }
        catch
        {
            LuaNative.SetTop(l, top);
            throw;
        }
    }

    private static void PushArgs<T1, T2>(nint l, int top, T1 a, T2 b)
    {
        try
        {
            Values.Push(l, a);
            Values.Push(l, b);
        }
        catch
        {
            LuaNative.SetTop(l, top);
            throw;
        }
    }

    private void Finish(nint l, int handler, int top, int nargs, int nresults)
    {
        int status = Runtime.CallTracked(l, nargs, nresults, handler);
        if (status != LuaNative.StatusOk)
        {
            throw Runtime.TakeError(l, top);
        }
    }

    private TResult Result<TResult>(nint l, int top)
    {
        try
        {
            return Runtime.ReadTop<TResult>(l, "result");
        }
        finally
        {
            LuaNative.SetTop(l, top);
        }
    }

    /// <summary>Builds delegates of one type over <see cref="LuaFunction"/> calls, prepared once per type.</summary>
    internal static class DelegateFactory<TDelegate>
        where TDelegate : Delegate
    {
        private static readonly MethodInfo Target = Resolve();

        public static void Prepare() => _ = Target;

        public static TDelegate Create(LuaFunction f) => Target.CreateDelegate<TDelegate>(f);

        private static MethodInfo Resolve()
        {
            MethodInfo invoke = typeof(TDelegate).GetMethod("Invoke")!;
            Type[] ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
            if (ps.Any(p => p.IsByRef) || ps.Length > 4)
            {
                throw new NotSupportedException($"{typeof(TDelegate)}: only up to four plain parameters");
            }
            bool returns = invoke.ReturnType != typeof(void);
            string name = returns ? nameof(Invoke) : nameof(Call);
            int arity = ps.Length + (returns ? 1 : 0);
            if (!returns && ps.Length == 0)
            {
                return typeof(LuaFunction).GetMethod(nameof(Call), Type.EmptyTypes)!;
            }
            MethodInfo open = typeof(LuaFunction).GetMethods()
                .Single(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == arity);
            Type[] args = returns ? [.. ps, invoke.ReturnType] : ps;
            return open.MakeGenericMethod(args);
        }
    }
}
