// The script runtime: one Lua 5.4 state (through the KeraLua package's native library), the CS
// namespace built from the bindings, and the handles C# keeps on Lua values.
//
// Threads: main thread only, except that dropped handles may be finalised on any thread (they
// only enqueue their id; Tick releases them).
//
// Calls from Lua go through the native boundary (Native/boundary.c, built with the machine's C
// compiler; LuaBoundaryCompiler=none builds without it) or, where it is missing, through small
// Lua wrappers. Both raise a C# failure as a Lua error outside any managed frame.
using System.Reflection;
using System.Runtime.InteropServices;
using HostEngine.Lua.Interop;
using HostEngine.Lua.Native;

namespace HostEngine.Lua;

/// <summary>
/// A Lua runtime with the sandboxed standard libraries, the <c>CS</c> namespace over the
/// registered classes, a module loader chain, and protected calls in both directions.
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    private static readonly object RuntimesLock = new();
    private static LuaRuntime?[] runtimes = new LuaRuntime?[4];

    private readonly List<Func<string, byte[]?>> loaders = new();
    private readonly Dictionary<BridgeFunction, int> functionIds = new(ReferenceEqualityComparer.Instance);
    private readonly LuaRuntimeOptions options;
    private readonly int slot;
    private nint state;
    private nint pool;

    private int helpersRef;
    private int handlerRef;
    private int describeRef;
    private int callDepth;
    private BridgeFunction[] functions = new BridgeFunction[256];
    private int functionCount;

    /// <summary>Creates a runtime whose scripts reach the classes registered in <paramref name="bindings"/>.</summary>
    public LuaRuntime(LuaBindings bindings, LuaRuntimeOptions? options = null)
    {
        Bindings = bindings;
        this.options = options ?? new LuaRuntimeOptions();
        UsesNativeBoundary = !this.options.ManagedBoundary && NativeBoundary.IsAvailable;
        Objects = new ObjectTable(this);
        Refs = new RefTable(this);
        // The pooled allocator where the native boundary is built: scripts make and drop many small
        // strings and tables, which it recycles without a trip through malloc.
        state = NativeBoundary.NewPooledState(out pool);
        if (state == 0)
        {
            state = LuaNative.NewState();
        }
        if (state == 0)
        {
            throw new LuaBridgeException("Lua could not create a state (out of memory)");
        }
        lock (RuntimesLock)
        {
            slot = Array.IndexOf(runtimes, null);
            if (slot < 0)
            {
                slot = runtimes.Length;
                Array.Resize(ref runtimes, runtimes.Length * 2);
            }
            runtimes[slot] = this;
        }
        LuaNative.ExtraSpace(state) = slot + 1;
        try
        {
            LuaNative.OpenLibs(state);
            RunPrelude();
            BuildNamespace();
            // The traceback handler stays at the bottom of the main stack, so that top-level
            // calls name it by index instead of pushing it each time.
            LuaNative.SetTop(state, 0);
            LuaNative.PushRegistryRef(state, handlerRef);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The registry this runtime was built from.</summary>
    public LuaBindings Bindings { get; }

    /// <summary>Bytes the Lua heap uses now.</summary>
    public long MemoryBytes
    {
        get
        {
            CheckAlive();
            return (LuaNative.Gc(state, LuaNative.GcCount) * 1024L) + LuaNative.Gc(state, LuaNative.GcCountBytes);
        }
    }

    /// <summary>Lua tables and functions C# holds (not yet released).</summary>
    public int LiveReferences => Refs.Count;

    /// <summary>C# objects Lua holds.</summary>
    public int LiveObjects => Objects.Count;

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => state == 0;

    internal ObjectTable Objects { get; }

    internal RefTable Refs { get; }

    /// <summary>Whether Lua calls bridge functions through the native boundary (else through Lua wrappers).</summary>
    internal bool UsesNativeBoundary { get; }

    /// <summary>The state of the C# callback now running (a coroutine's, maybe), or 0 at top level.</summary>
    internal nint ActiveState { get; set; }

    internal int UserdataCacheRef { get; private set; }

    internal int RefOfRef { get; private set; }

    internal int HandlerRef => handlerRef;

    internal nint MainState => state;

    /// <summary>A bridge function by the id Lua holds in its upvalue.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal BridgeFunction FunctionById(int id) => functions[id];

    private int Register(BridgeFunction fn)
    {
        if (functionIds.TryGetValue(fn, out int id))
        {
            return id;
        }
        id = functionCount++;
        if (id == functions.Length)
        {
            Array.Resize(ref functions, id * 2);
        }
        functions[id] = fn;
        functionIds[fn] = id;
        return id;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static LuaRuntime FromState(nint l) => runtimes[LuaNative.ExtraSpace(l) - 1] ?? Disposed();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static LuaRuntime Disposed() => throw new LuaBridgeException("the Lua runtime was disposed");

    internal static void ReportInternalFault(Exception ex) =>
        Console.Error.WriteLine("Lua bridge fault: " + ex);

    internal void CheckAlive()
    {
        if (state == 0)
        {
            throw new ObjectDisposedException(nameof(LuaRuntime));
        }
    }

    internal nint StateForCall()
    {
        CheckAlive();
        return ActiveState != 0 ? ActiveState : state;
    }

    /// <summary>
    /// The state to call on, and the stack index of a traceback handler already on it: the
    /// standing one at the bottom of the main stack when no script call is running, else 0.
    /// </summary>
    internal nint StateForCall(out int handler)
    {
        CheckAlive();
        if (ActiveState != 0)
        {
            handler = 0;
            return ActiveState;
        }
        handler = StandingHandler;
        ValidateStandingHandler();
        return state;
    }

    internal const int StandingHandler = 1;

    [System.Diagnostics.Conditional("DEBUG")]
    private void ValidateStandingHandler()
    {
        LuaNative.PushRegistryRef(state, handlerRef);
        bool standing = LuaNative.RawEqual(state, StandingHandler, -1) != 0;
        LuaNative.Pop(state, 1);
        System.Diagnostics.Debug.Assert(standing, "the traceback handler no longer stands at the bottom of the main stack");
    }

    /// <summary>Adds a module loader: it gets the name given to <c>require</c> and returns the chunk's bytes, or null to let the next loader try.</summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckAlive();
        loaders.Add(loader);
    }

    /// <summary>Runs a text chunk in the global environment; returns its results. A script error throws <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoBytes(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a UTF-8 text chunk; binary chunks are refused here whatever the options say.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        nint l = StateForCall();
        int top = LuaNative.GetTop(l);
        LuaNative.PushRegistryRef(l, handlerRef);
        Load(l, chunk, chunkName, allowBinary: false);
        int status = CallTracked(l, 0, LuaNative.MultipleResults, top + 1);
        if (status != LuaNative.StatusOk)
        {
            throw TakeError(l, top);
        }
        int n = LuaNative.GetTop(l) - top - 1;
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = Values.ReadAny(l, top + 2 + i);
        }
        LuaNative.SetTop(l, top);
        return results;
    }

    /// <summary>The global <paramref name="name"/> when it is a table, else null.</summary>
    public LuaTable? GetGlobalTable(string name)
    {
        nint l = StateForCall();
        PushGlobal(l, name);
        LuaTable? t = LuaNative.Type(l, -1) == LuaNative.TypeTable ? TableAt(l, -1) : null;
        LuaNative.Pop(l, 1);
        return t;
    }

    /// <summary>Reads a global as <typeparamref name="T"/>; a wrong type throws <see cref="LuaBridgeException"/>.</summary>
    public T GetGlobal<T>(string name)
    {
        nint l = StateForCall();
        PushGlobal(l, name);
        try
        {
            return ReadTop<T>(l, "global " + name);
        }
        finally
        {
            LuaNative.Pop(l, 1);
        }
    }

    /// <summary>Sets a global (raw, without metamethods).</summary>
    public void SetGlobal<T>(string name, T value)
    {
        nint l = StateForCall();
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, LuaNative.GlobalsRef);
        LuaNative.PushString(l, name);
        Values.Push(l, value);
        LuaNative.RawSet(l, -3);
        LuaNative.Pop(l, 1);
    }

    /// <summary>A new empty table.</summary>
    public LuaTable CreateTable(int sequenceHint = 0, int fieldHint = 0)
    {
        nint l = StateForCall();
        LuaNative.CreateTable(l, sequenceHint, fieldHint);
        LuaTable t = TableAt(l, -1);
        LuaNative.Pop(l, 1);
        return t;
    }

    /// <summary>A new empty table pushed as a view for a <c>using</c> scope; <see cref="LuaTableView.ToTable"/> keeps it.</summary>
    public LuaTableView CreateTableView(int sequenceHint = 0, int fieldHint = 0)
    {
        LuaStack stack = LuaStack.Open(this);
        stack.PushNewTable(sequenceHint, fieldHint);
        return new LuaTableView(stack.AsView());
    }

    /// <summary>Per-frame housekeeping: releases the Lua values C# has dropped. Main thread.</summary>
    public void Tick()
    {
        CheckAlive();
        Refs.Drain(state);
    }

    /// <summary>Releases dropped handles, then runs a full Lua garbage collection.</summary>
    public void FullGc()
    {
        Tick();
        LuaNative.Gc(state, LuaNative.GcCollect);
    }

    /// <summary>
    /// Closes the runtime: Lua collects everything and C# handles become unusable. Fails (and
    /// keeps the runtime) when called from inside a script call.
    /// </summary>
    public void Dispose()
    {
        if (state == 0)
        {
            return;
        }
        if (callDepth > 0 || ActiveState != 0)
        {
            throw new InvalidOperationException("the Lua runtime cannot be disposed while a script call is running on it");
        }
        nint l = state;
        LuaNative.Close(l);
        state = 0;
        NativeBoundary.FreePool(pool);
        pool = 0;
        Objects.Clear();
        classOfTable.Clear();
        lock (RuntimesLock)
        {
            runtimes[slot] = null;
        }
    }

    /// <summary>Pushes a Lua-facing function for a bridge function (wrapped so that failures raise in Lua).</summary>
    internal void PushFunction(nint l, BridgeFunction fn)
    {
        int id = Register(fn);
        if (UsesNativeBoundary)
        {
            LuaNative.PushInteger(l, id);
            LuaNative.PushCClosure(l, NativeBoundary.Call, 1);
            return;
        }
        LuaNative.PushRegistryRef(l, helpersRef);
        LuaNative.PushString(l, fn.MaxResults > 1 ? "wrapn" : "wrap");
        LuaNative.RawGet(l, -2);
        LuaNative.Remove(l, -2);
        LuaNative.PushInteger(l, id);
        LuaNative.PushCClosure(l, Trampoline.DispatchPointer, 1);
        CallHelper(l, 1);
    }

    /// <summary>Calls helper function on the stack (below its arguments) leaving one result.</summary>
    private void CallHelper(nint l, int nargs)
    {
        int fnIdx = LuaNative.GetTop(l) - nargs;
        LuaNative.PushRegistryRef(l, handlerRef);
        LuaNative.Insert(l, fnIdx);
        int status = LuaNative.PCallK(l, nargs, 1, fnIdx, 0, 0);
        if (status != LuaNative.StatusOk)
        {
            throw TakeError(l, fnIdx - 1);
        }
        LuaNative.Remove(l, fnIdx);
    }

    private void PushHelper(nint l, string name)
    {
        LuaNative.PushRegistryRef(l, helpersRef);
        LuaNative.PushString(l, name);
        LuaNative.RawGet(l, -2);
        LuaNative.Remove(l, -2);
    }

    /// <summary>A protected call that counts as "a script call is running" for dispose.</summary>
    internal int CallTracked(nint l, int nargs, int nresults, int handler)
    {
        callDepth++;
        try
        {
            return LuaNative.PCallK(l, nargs, nresults, handler, 0, 0);
        }
        finally
        {
            callDepth--;
        }
    }

    /// <summary>Resumes a coroutine; counts as a running script call.</summary>
    internal int Resume(nint co, nint from, int nargs, int* nres)
    {
        callDepth++;
        try
        {
            return LuaNative.Resume(co, from, nargs, nres);
        }
        finally
        {
            callDepth--;
        }
    }

    /// <summary>Pops the error the handler produced (message and traceback) down to <paramref name="top"/>.</summary>
    internal LuaScriptException TakeError(nint l, int top)
    {
        string text = LuaNative.Type(l, -1) == LuaNative.TypeString ? LuaNative.ToStringValue(l, -1) : "(error object is not a string)";
        LuaNative.SetTop(l, top);
        return MakeError(text);
    }

    /// <summary>
    /// Pops the error value on top of <paramref name="from"/> (a failed coroutine, say) and gives it
    /// as the traceback handler words it: its <c>__tostring</c>, else a short dump of a table.
    /// </summary>
    internal string DescribeError(nint from, nint l)
    {
        if (LuaNative.Type(from, -1) == LuaNative.TypeString)
        {
            string text = LuaNative.ToStringValue(from, -1);
            LuaNative.Pop(from, 1);
            return text;
        }
        int top = LuaNative.GetTop(l);
        LuaNative.PushRegistryRef(l, describeRef);
        LuaNative.XMove(from, l, 1);
        string described = LuaNative.PCallK(l, 1, 1, 0, 0, 0) == LuaNative.StatusOk && LuaNative.Type(l, -1) == LuaNative.TypeString
            ? LuaNative.ToStringValue(l, -1)
            : "(error object is not a string)";
        LuaNative.SetTop(l, top);
        return described;
    }

    internal static LuaScriptException MakeError(string text)
    {
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, null) : new LuaScriptException(text[..at], text[(at + 1)..]);
    }

    internal T ReadTop<T>(nint l, string what)
    {
        try
        {
            return Values.Read<T>(l, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaBridgeException($"{what}: {e.Message}");
        }
    }

    private static void PushGlobal(nint l, string name)
    {
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, LuaNative.GlobalsRef);
        LuaNative.PushString(l, name);
        LuaNative.RawGet(l, -2);
        LuaNative.Remove(l, -2);
    }

    internal LuaTable TableAt(nint l, int idx) => Refs.Get(l, idx, static (rt, id, gen) => new LuaTable(rt, id, gen));

    internal LuaFunction FunctionAt(nint l, int idx) => Refs.Get(l, idx, static (rt, id, gen) => new LuaFunction(rt, id, gen));

    private void Load(nint l, ReadOnlySpan<byte> chunk, string chunkName, bool allowBinary)
    {
        int nameMax = System.Text.Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        byte* name = stackalloc byte[nameMax];
        int n = System.Text.Encoding.UTF8.GetBytes(chunkName, new Span<byte>(name, nameMax));
        name[n] = 0;
        byte* mode = stackalloc byte[3];
        mode[0] = (byte)(allowBinary ? 'b' : 't');
        mode[1] = (byte)(allowBinary ? 't' : 0);
        mode[2] = 0;
        int status;
        fixed (byte* p = chunk)
        {
            status = LuaNative.LoadBufferX(l, p, (nuint)chunk.Length, name, mode);
        }
        if (status != LuaNative.StatusOk)
        {
            string msg = LuaNative.ToStringValue(l, -1);
            LuaNative.Pop(l, 1);
            throw new LuaScriptException(msg, null);
        }
    }

    private void RunPrelude()
    {
        nint l = state;
        LuaNative.PushRegistryRef(l, 0);
        LuaNative.Pop(l, 1);
        int top = LuaNative.GetTop(l);
        Load(l, System.Text.Encoding.UTF8.GetBytes(Prelude.Source), "=host", allowBinary: false);
        LuaNative.PushLightUserdata(l, Trampoline.ErrorMarker);
        PushRawFunction(l, new DelegateFunction("print", PrintFunction));
        PushRawFunction(l, new DelegateFunction("require", RequireFunction));
        if (LuaNative.PCallK(l, 3, 1, 0, 0, 0) != LuaNative.StatusOk)
        {
            throw TakeError(l, top);
        }
        LuaNative.PushString(l, "handler");
        LuaNative.RawGet(l, -2);
        handlerRef = LuaNative.Ref(l, LuaNative.RegistryIndex);
        LuaNative.PushString(l, "describe");
        LuaNative.RawGet(l, -2);
        describeRef = LuaNative.Ref(l, LuaNative.RegistryIndex);
        LuaNative.PushString(l, "udcache");
        LuaNative.RawGet(l, -2);
        UserdataCacheRef = LuaNative.Ref(l, LuaNative.RegistryIndex);
        LuaNative.PushString(l, "refof");
        LuaNative.RawGet(l, -2);
        RefOfRef = LuaNative.Ref(l, LuaNative.RegistryIndex);
        helpersRef = LuaNative.Ref(l, LuaNative.RegistryIndex);
        LuaNative.SetTop(l, top);
    }

    private void PushRawFunction(nint l, BridgeFunction fn)
    {
        int id = Register(fn);
        LuaNative.PushInteger(l, id);
        LuaNative.PushCClosure(l, Trampoline.DispatchPointer, 1);
    }

    private int PrintFunction(nint l)
    {
        string text = Values.ReadString(l, 1) ?? string.Empty;
        if (options.Print is { } print)
        {
            print(text);
        }
        else
        {
            HostLog.Message(text);
        }
        return 0;
    }

    private int RequireFunction(nint l)
    {
        string name = Values.ReadString(l, 1) ?? throw new LuaBridgeException("module name expected");
        foreach (var loader in loaders)
        {
            byte[]? bytes = loader(name);
            if (bytes is null)
            {
                continue;
            }
            bool binary = bytes.Length > 0 && bytes[0] == 0x1B;
            if (binary && !options.AllowBinaryChunks)
            {
                throw new LuaBridgeException($"module '{name}' is a precompiled chunk and binary chunks are not allowed");
            }
            try
            {
                Load(l, bytes, "@" + name, options.AllowBinaryChunks);
            }
            catch (LuaScriptException e)
            {
                throw new LuaBridgeException($"error loading module '{name}': {e.LuaMessage}");
            }
            return 1;
        }
        LuaNative.PushNil(l);
        return 1;
    }
}
