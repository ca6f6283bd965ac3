// Lua <-> C# call costs through the bridge, in the same state and the same loop of 1000 calls,
// against two floors and a peer. The baseline ("managed floor") is a C# [UnmanagedCallersOnly]
// function making the two native calls the work needs (read the argument, push the result): the
// least a C# function called from Lua costs. Beside it the true C floor: the same functions written
// in C (Native/floor.c), what a Lua C library costs. NLua is the peer.
using System.Runtime.InteropServices;
using Bench.Targets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using HostEngine;
using HostEngine.Lua;
using HostEngine.Lua.Native;

namespace Bench.Bridge;

/// <summary>
/// Has a readable field beside its methods, so a key looked up on its objects may mean a value or a
/// method. That is what separates it from BridgeMethods in the instance rows.
/// </summary>
public class BridgeTarget
{
    /// <summary>
    /// Equals the constant in RawScale and BridgeMethods.Scale, so the instance rows compute the
    /// same product: Scale(2) gives 3 in each.
    /// </summary>
    public double Value = 1.5;

    /// <summary>
    /// Does the same arithmetic as RawAdd, so the static rows differ only in how the call crosses.
    /// </summary>
    public static double Add(double x) => x + 1;

    public static bool IsTarget(Type t) => t == typeof(BridgeTarget);

    public double Scale(double x) => x * Value;
}

/// <summary>A class with methods only: its objects index their methods table directly.</summary>
public class BridgeMethods
{
    public double Scale(double x) => x * 1.5;
}

/// <summary>
/// Setup compiles one Lua function per row, each with its own loop of N calls. A benchmark method
/// then enters Lua once, and OperationsPerInvoke divides the time down to one call. The callback
/// rows turn this round: the loop is outside Lua and enters it N times. Each category has its own
/// baseline, so ratios compare only rows of one category.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class BridgeBenchmarks
{
    /// <summary>
    /// Goes both into the Lua loop text and into OperationsPerInvoke; the two must agree or the
    /// time per call comes out wrong.
    /// </summary>
    private const int N = 1000;
    private LuaRuntime rt = null!;
    private NLua.Lua nlua = null!;
    /// <summary>
    /// Compiled loops by row name. The peer's dictionary uses the same names for its matching
    /// loops.
    /// </summary>
    private readonly Dictionary<string, LuaFunction> ours = new();
    private readonly Dictionary<string, NLua.LuaFunction> peer = new();
    private LuaFunction callback = null!;
    private NLua.LuaFunction peerCallback = null!;
    /// <summary>
    /// Registry slot of the same Lua function that callback wraps, letting the bare and C rows push
    /// it without the bridge.
    /// </summary>
    private int bareCallbackRef;
    /// <summary>
    /// Null when the C library could not be loaded; the C rows then fail while the others still
    /// run.
    /// </summary>
    private CFloor? cFloor;

    [GlobalSetup]
    public void Setup()
    {
        var b = new LuaBindings();
        // Binding Value along with Scale gives this class a readable member, which BridgeMethods
        // below does not have.
        b.Class<BridgeTarget>().Constructors().Members(nameof(BridgeTarget.Add), nameof(BridgeTarget.IsTarget), nameof(BridgeTarget.Scale), nameof(BridgeTarget.Value));
        b.Class<BridgeMethods>().Constructors().Members(nameof(BridgeMethods.Scale));
        b.Class<Vector3>().Constructors().Members(nameof(Vector3.x), nameof(Vector3.y), nameof(Vector3.z));
        rt = new LuaRuntime(b);
        nint l = rt.MainState;
        // The function pointer comes from a static UnmanagedCallersOnly method, so there is no
        // delegate that has to be kept alive while Lua holds the closure.
        LuaNative.PushCClosure(l, &RawAdd, 0);
        SetGlobal(l, "rawAdd");
        // The raw userdata floor: a userdata whose metatable's __index is a table of raw C functions
        // (method call) or a raw C function (field read).
        LuaNative.NewUserdata(l, 16, 0);
        // The stack becomes userdata, metatable, methods table. Each RawSet at -3 pops a key and a
        // value into the table below them.
        LuaNative.NewTable(l);
        LuaNative.NewTable(l);
        LuaNative.PushString(l, "Scale");
        LuaNative.PushCClosure(l, &RawScale, 0);
        LuaNative.RawSet(l, -3);
        LuaNative.PushString(l, "__index");
        // The methods table was built before its key was pushed, so the key is moved beneath it:
        // RawSet needs the key first, then the value on top.
        LuaNative.Insert(l, -2);
        LuaNative.RawSet(l, -3);
        LuaNative.SetMetatable(l, -2);
        SetGlobal(l, "rawObj");
        // The raw floor for a class that also has readable members: its __index must be a function
        // (a table cannot tell which object a missed key belongs to), here a raw C function that
        // answers the method from a table in its upvalue.
        LuaNative.NewUserdata(l, 16, 0);
        LuaNative.NewTable(l);
        LuaNative.PushString(l, "__index");
        // Here "__index" is already on the stack, so the methods table lands above it and no
        // Insert is needed.
        LuaNative.NewTable(l);
        LuaNative.PushString(l, "Scale");
        LuaNative.PushCClosure(l, &RawScale, 0);
        LuaNative.RawSet(l, -3);
        // Pops the methods table into the closure's single upvalue and leaves the closure in its
        // place, as the value for "__index".
        LuaNative.PushCClosure(l, &RawIndexMethod, 1);
        LuaNative.RawSet(l, -3);
        LuaNative.SetMetatable(l, -2);
        SetGlobal(l, "rawIndexedObj");
        // Room for three 4-byte floats, like a vector; only the first is set because RawIndexX
        // reads nothing else.
        var v = (float*)LuaNative.NewUserdata(l, 12, 0);
        v[0] = 1.5f;
        LuaNative.NewTable(l);
        LuaNative.PushString(l, "__index");
        LuaNative.PushCClosure(l, &RawIndexX, 0);
        LuaNative.RawSet(l, -3);
        LuaNative.SetMetatable(l, -2);
        SetGlobal(l, "rawVec");

        cFloor = CFloor.TryLoad();
        if (cFloor is not null)
        {
            // SetGlobal is handed over so that the C functions and objects become globals of the
            // same state as the raw ones.
            cFloor.Register(l, SetGlobal);
        }

        // The objects are made once here, so the loops time calls and reads, not construction.
        rt.DoString("obj = CS.Bench.Bridge.BridgeTarget() vec = CS.HostEngine.Vector3(1.5, 2, 3) mobj = CS.Bench.Bridge.BridgeMethods()");
        // This compiles to "return function() local f = CS.Bench.Bridge.BridgeTarget.Add for i =
        // 1, 1000 do f(i) end end". The lookup runs once per invocation, before the loop, so only
        // the call itself repeats.
        Loop("static", "local f = CS.Bench.Bridge.BridgeTarget.Add", "f(i)");
        Loop("static_raw", "local f = rawAdd", "f(i)");
        // Function and class table are both held in locals, which leaves the passing of the class
        // as the work under test.
        Loop("class_argument", "local f, C = CS.Bench.Bridge.BridgeTarget.IsTarget, CS.Bench.Bridge.BridgeTarget", "f(C)");
        Loop("instance", "local o = obj", "o:Scale(i)");
        Loop("instance_raw", "local o = rawObj", "o:Scale(i)");
        Loop("instance_methods", "local o = mobj", "o:Scale(i)");
        Loop("instance_raw_index", "local o = rawIndexedObj", "o:Scale(i)");
        Loop("property", "local o = obj", "local x = o.Value");
        Loop("vector", "local v = vec", "local x = v.x");
        Loop("vector_raw", "local v = rawVec", "local x = v.x");
        Loop("static_c", "local f = cAdd", "f(i)");
        Loop("instance_c", "local o = cObj", "o:Scale(i)");
        Loop("instance_c_index", "local o = cIndexedObj", "o:Scale(i)");
        Loop("vector_c", "local v = cVec", "local x = v.x");
        // The body is empty, so the callback rows measure entering and leaving Lua and nothing
        // else.
        callback = (LuaFunction)rt.DoString("return function(dt) end")[0]!;
        callback.PushOnForBench(l);
        // Pops the function that the line above left on the stack and stores it in the registry,
        // which also keeps it from being collected.
        bareCallbackRef = LuaNative.Ref(l, LuaNative.RegistryIndex);

        // The peer runs in a Lua state of its own and sees none of the globals above, so it gets
        // its own under the names its loops use.
        nlua = new NLua.Lua();
        nlua.RegisterFunction("add", typeof(BridgeTarget).GetMethod(nameof(BridgeTarget.Add)));
        nlua["obj"] = new BridgeTarget();
        nlua["vec"] = new Vector3(1.5f, 2, 3);
        PeerLoop("static", "local f = add", "f(i)");
        PeerLoop("instance", "local o = obj", "o:Scale(i)");
        PeerLoop("property", "local o = obj", "local x = o.Value");
        PeerLoop("vector", "local v = vec", "local x = v.x");
        peerCallback = (NLua.LuaFunction)nlua.DoString("return function(dt) end")[0];
    }

    /// <summary>
    /// Expects the value on top of the stack and removes it. With the globals table and the name
    /// pushed, the stack is value, table, name; the rotation makes it table, name, value, the order
    /// RawSet needs. The final Pop drops the table.
    /// </summary>
    private static void SetGlobal(nint l, string name)
    {
        LuaNative.RawGetI(l, LuaNative.RegistryIndex, LuaNative.GlobalsRef);
        LuaNative.PushString(l, name);
        LuaNative.Rotate(l, -3, -1);
        LuaNative.RawSet(l, -3);
        LuaNative.Pop(l, 1);
    }

    // A loop over a global the C floor did not provide fails when called, so its row reports an error instead of a figure.
    private void Loop(string name, string setup, string body) =>
        ours[name] = (LuaFunction)rt.DoString($"return function() {setup} for i = 1, {N} do {body} end end")[0]!;

    /// <summary>
    /// Builds the same Lua text as Loop, so a peer row and a bridge row of one name differ only in
    /// the globals they reach.
    /// </summary>
    private void PeerLoop(string name, string setup, string body) =>
        peer[name] = (NLua.LuaFunction)nlua.DoString($"return function() {setup} for i = 1, {N} do {body} end end")[0];

    [GlobalCleanup]
    public void Cleanup()
    {
        // Must come before the disposals, since it is given the handles of both live states.
        Probe.Run(this, rt.MainState, nlua.State.Handle);
        rt.Dispose();
        nlua.Dispose();
    }

    /// <summary>
    /// Lua calls this directly through its function pointer, so no exception may leave it. The
    /// return value is the number of results on the stack, not the sum: f(2) pushes 3 and returns
    /// 1.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int RawAdd(nint l)
    {
        LuaNative.PushNumber(l, LuaNative.ToNumber(l, 1) + 1);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int RawScale(nint l)
    {
        // The colon call puts the object at index 1 and the number at index 2. The object is
        // fetched though unused, so the floor includes the cost of reading self.
        _ = LuaNative.ToUserdata(l, 1);
        LuaNative.PushNumber(l, LuaNative.ToNumber(l, 2) * 1.5);
        return 1;
    }

    /// <summary>
    /// Lua calls __index with the object and the key. The key is copied to the top and RawGet
    /// replaces it with the entry from the methods table, or nil if there is none.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int RawIndexMethod(nint l)
    {
        LuaNative.PushValue(l, 2);
        LuaNative.RawGet(l, LuaNative.UpvalueIndex(1));
        return 1;
    }

    /// <summary>
    /// Ignores the key and answers the first float whatever field is asked for, so no name lookup
    /// is counted in this floor.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int RawIndexX(nint l)
    {
        var p = (float*)LuaNative.ToUserdata(l, 1);
        LuaNative.PushNumber(l, p[0]);
        return 1;
    }

    [BenchmarkCategory("Static call"), Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "managed floor: C# unmanaged-callers function, two native calls")]
    public void StaticRaw() => ours["static_raw"].Call();

    [BenchmarkCategory("Static call"), Benchmark(OperationsPerInvoke = N, Description = "C floor: Lua C function")]
    public void StaticC() => ours["static_c"].Call();

    [BenchmarkCategory("Static call"), Benchmark(OperationsPerInvoke = N)]
    public void StaticBridge() => ours["static"].Call();

    [BenchmarkCategory("Static call"), Benchmark(OperationsPerInvoke = N)]
    public void StaticNLua() => peer["static"].Call();

    // A class table passed where C# takes a type: the bridge tells which class the table stands for.
    [BenchmarkCategory("Class argument"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void ClassArgumentNumberBaseline() => ours["static"].Call();

    /// <summary>
    /// The baseline is also a bridge call with one argument, a number, so the ratio shows what
    /// recognising a class table costs beyond an ordinary call.
    /// </summary>
    [BenchmarkCategory("Class argument"), Benchmark(OperationsPerInvoke = N)]
    public void ClassArgumentBridge() => ours["class_argument"].Call();

    [BenchmarkCategory("Instance call"), Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "managed floor: C# function on a userdata with a methods table")]
    public void InstanceRaw() => ours["instance_raw"].Call();

    [BenchmarkCategory("Instance call"), Benchmark(OperationsPerInvoke = N, Description = "C floor: Lua C function on a userdata with a methods table")]
    public void InstanceC() => ours["instance_c"].Call();

    [BenchmarkCategory("Instance call"), Benchmark(OperationsPerInvoke = N)]
    public void InstanceBridge() => ours["instance"].Call();

    // The same call on a class without readable members, whose methods table is its __index.
    [BenchmarkCategory("Instance call"), Benchmark(OperationsPerInvoke = N)]
    public void InstanceBridgeMethodsOnly() => ours["instance_methods"].Call();

    [BenchmarkCategory("Instance call"), Benchmark(OperationsPerInvoke = N)]
    public void InstanceNLua() => peer["instance"].Call();

    [BenchmarkCategory("Instance call, class with readable members"), Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "managed floor: C# __index function and C# method")]
    public void InstanceRawIndexFunction() => ours["instance_raw_index"].Call();

    [BenchmarkCategory("Instance call, class with readable members"), Benchmark(OperationsPerInvoke = N, Description = "C floor: C __index function and C method")]
    public void InstanceCIndexFunction() => ours["instance_c_index"].Call();

    /// <summary>
    /// Runs the same loop as InstanceBridge, set here against a floor whose __index is a function
    /// too.
    /// </summary>
    [BenchmarkCategory("Instance call, class with readable members"), Benchmark(OperationsPerInvoke = N)]
    public void InstanceBridgeWithMembers() => ours["instance"].Call();

    /// <summary>
    /// Shares its loop with VectorRaw: one raw function reading a float from a userdata serves as
    /// the floor for both kinds of read.
    /// </summary>
    [BenchmarkCategory("Property read"), Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "managed floor: C# __index function reading a userdata")]
    public void PropertyRaw() => ours["vector_raw"].Call();

    [BenchmarkCategory("Property read"), Benchmark(OperationsPerInvoke = N, Description = "C floor: C __index function reading a userdata")]
    public void PropertyC() => ours["vector_c"].Call();

    [BenchmarkCategory("Property read"), Benchmark(OperationsPerInvoke = N)]
    public void PropertyBridge() => ours["property"].Call();

    [BenchmarkCategory("Property read"), Benchmark(OperationsPerInvoke = N)]
    public void PropertyNLua() => peer["property"].Call();

    [BenchmarkCategory("Vector field read"), Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "managed floor: C# __index function reading a userdata")]
    public void VectorRaw() => ours["vector_raw"].Call();

    [BenchmarkCategory("Vector field read"), Benchmark(OperationsPerInvoke = N, Description = "C floor: C __index function reading a userdata")]
    public void VectorC() => ours["vector_c"].Call();

    [BenchmarkCategory("Vector field read"), Benchmark(OperationsPerInvoke = N)]
    public void VectorBridge() => ours["vector"].Call();

    [BenchmarkCategory("Vector field read"), Benchmark(OperationsPerInvoke = N)]
    public void VectorNLua() => peer["vector"].Call();

    [BenchmarkCategory("C# to Lua callback"), Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "managed floor: C# loop of raw protected calls")]
    public void CallbackBarePcall()
    {
        nint l = rt.MainState;
        for (int i = 0; i < N; i++)
        {
            // A protected call consumes the function and its argument, so the function has to be
            // pushed again each round.
            LuaNative.RawGetI(l, LuaNative.RegistryIndex, bareCallbackRef);
            LuaNative.PushNumber(l, 0.016);
            // One argument, no results, no message handler and no continuation: after a successful
            // call the stack is back at its starting height, so the loop does not grow it.
            LuaNative.PCallK(l, 1, 0, 0, 0, 0);
        }
    }

    [BenchmarkCategory("C# to Lua callback"), Benchmark(OperationsPerInvoke = N, Description = "C floor: C loop of protected calls")]
    public void CallbackC()
    {
        // The other C rows fail inside Lua on a missing global; this one uses the library object
        // itself, so its absence is reported here.
        if (cFloor is null)
        {
            throw new InvalidOperationException(CFloor.Missing);
        }

        // The loop runs in C, so C# crosses over once for all N callbacks.
        cFloor.CallbackLoop(rt.MainState, bareCallbackRef, N);
    }

    /// <summary>
    /// Each round goes through the bridge's own Call, so its cost over the bare protected call is
    /// paid N times per invocation.
    /// </summary>
    [BenchmarkCategory("C# to Lua callback"), Benchmark(OperationsPerInvoke = N)]
    public void CallbackBridge()
    {
        for (int i = 0; i < N; i++)
        {
            callback.Call(0.016f);
        }
    }

    /// <summary>
    /// The peer takes its arguments as objects, so the number is boxed each round and counts in the
    /// allocation column.
    /// </summary>
    [BenchmarkCategory("C# to Lua callback"), Benchmark(OperationsPerInvoke = N)]
    public void CallbackNLua()
    {
        for (int i = 0; i < N; i++)
        {
            peerCallback.Call(0.016f);
        }
    }
}
