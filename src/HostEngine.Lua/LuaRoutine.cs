using System.Collections;
using HostEngine.Lua.Interop;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

/// <summary>
/// A resumable routine over a Lua function, for the engine's routine runner: each
/// <see cref="MoveNext"/> resumes the function as a Lua coroutine on the main thread, and
/// <see cref="Current"/> is what it passed to <c>coroutine.yield</c> (nothing = next frame, a wait
/// object, a running operation, a nested routine; a yielded Lua function becomes a nested routine).
/// A Lua error ends the routine and surfaces as <see cref="LuaScriptException"/> from MoveNext.
/// </summary>
public sealed unsafe class LuaRoutine : IEnumerator
{
    private readonly LuaFunction function;
    private LuaThread? thread;
    private bool finished;

    /// <summary>Makes a routine of <paramref name="function"/>; it starts at the first MoveNext.</summary>
    public LuaRoutine(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        this.function = function;
    }

    /// <summary>The value of the last yield, converted to C#.</summary>
    public object? Current { get; private set; }

    /// <summary>Whether the function has returned or failed.</summary>
    public bool IsFinished => finished;

    /// <summary>Resumes the function until its next yield; false when it has returned.</summary>
    public bool MoveNext()
    {
        if (finished)
        {
            return false;
        }
        LuaRuntime rt = function.Runtime;
        nint l = rt.StateForCall();
        nint co;
        int nargs = 0;
        if (thread is null)
        {
            co = LuaNative.NewThread(l);
            thread = rt.Refs.Get(l, -1, static (r, id, gen) => new LuaThread(r, id, gen));
            LuaNative.Pop(l, 1);
            function.PushOn(co);
        }
        else
        {
            int top = LuaNative.GetTop(l);
            thread.PushOn(l);
            co = LuaNative.ToThread(l, -1);
            LuaNative.SetTop(l, top);
        }
        int nres;
        int status = rt.Resume(co, l, nargs, &nres);
        if (status == LuaNative.StatusYield)
        {
            Current = nres > 0 ? Yielded(co, LuaNative.GetTop(co) - nres + 1) : null;
            LuaNative.SetTop(co, 0);
            return true;
        }
        finished = true;
        Current = null;
        LuaThread done = thread;
        thread = null;
        try
        {
            if (status != LuaNative.StatusOk)
            {
                LuaNative.Traceback(l, co, null, 0);
                string traceback = LuaNative.ToStringValue(l, -1);
                LuaNative.Pop(l, 1);
                // Worded as the traceback handler words other script errors.
                string message = rt.DescribeError(co, l);
                throw new LuaScriptException(message, traceback);
            }
            return false;
        }
        finally
        {
            LuaNative.SetTop(co, 0);
            done.Dispose();
        }
    }

    private static object? Yielded(nint co, int idx)
    {
        if (LuaNative.Type(co, idx) == LuaNative.TypeFunction)
        {
            return new LuaRoutine(LuaRuntime.FromState(co).FunctionAt(co, idx));
        }
        return Values.ReadAny(co, idx);
    }

    /// <summary>Not supported: a Lua routine runs once.</summary>
    public void Reset() => throw new NotSupportedException("a Lua routine cannot be restarted");

    private sealed class LuaThread : LuaRef
    {
        public LuaThread(LuaRuntime runtime, int id, int generation)
            : base(runtime, id, generation)
        {
        }
    }
}
