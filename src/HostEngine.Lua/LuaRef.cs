using System.Collections.Concurrent;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

/// <summary>
/// A Lua value (table or function) held by C#. Use it on the main thread only. When C# drops it
/// (or calls <see cref="Dispose"/>), the Lua side is released at the runtime's next
/// <see cref="LuaRuntime.Tick"/>; a finaliser never touches Lua.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private readonly ConcurrentQueue<(int Id, int Generation)> released;
    private readonly int generation;
    private int disposed;

    private protected LuaRef(LuaRuntime runtime, int id, int generation)
    {
        Runtime = runtime;
        Id = id;
        this.generation = generation;
        released = runtime.Refs.Released;
    }

    /// <summary>~LuaRef: hands the reference to the main thread; Lua is not touched here.</summary>
    ~LuaRef()
    {
        Release();
    }

    /// <summary>The runtime that owns the value.</summary>
    public LuaRuntime Runtime { get; }

    internal int Id { get; }

    internal int Generation => generation;

    /// <summary>Whether <see cref="Dispose"/> ran (the handle must not be handed out again).</summary>
    internal bool IsReleased => Volatile.Read(ref disposed) != 0;

    /// <summary>Releases the reference at the next tick; the handle must not be used afterwards.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            released.Enqueue((Id, generation));
        }
    }

    /// <summary>Pushes the value and returns the state to use (main thread or the running coroutine).</summary>
    internal nint Push()
    {
        if (disposed != 0)
        {
            throw new ObjectDisposedException(GetType().Name);
        }
        nint l = Runtime.StateForCall();
        LuaNative.PushRegistryRef(l, Id);
        return l;
    }

    /// <summary>Pushes the value onto a state the benchmark drives directly.</summary>
    internal void PushOnForBench(nint l) => PushOn(l);

    internal void PushOn(nint l)
    {
        if (disposed != 0)
        {
            throw new ObjectDisposedException(GetType().Name);
        }
        Runtime.CheckAlive();
        LuaNative.PushRegistryRef(l, Id);
    }
}
