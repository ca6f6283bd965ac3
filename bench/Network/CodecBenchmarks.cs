// Encode and decode of a 16-field message (mixed codes, one 32-element array of 3-field structs)
// from and into Lua tables, against the floor: reading (for encode) or writing (for decode) the
// same fields straight through the raw Lua C API on the same state. Target: at most 1.5x.
using Bench.Targets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using HostEngine;
using HostEngine.Lua;
using HostEngine.Lua.Native;
using VuziVevide;
using VuziVevide.Bindings;

namespace Bench.Network;

/// <summary>
/// Builds one Lua message table and one encoded frame in setup, then times two category pairs over
/// them: reading the table raw or through the coder, and building a table raw or through the
/// decoder. The encode, decode and raw paths share one runtime and its main Lua state, so each raw
/// method must leave the stack at the height it found. Grouping by category lets each pair have its
/// own baseline, so an encode ratio is never taken against the decode floor.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class CodecBenchmarks
{
    private static readonly string[] Fields = ["id", "name", "level", "exp", "gold", "ratio", "score", "vip", "title", "rank", "guild", "power", "online", "speed", "luck"];
    /// <summary>
    /// Parallel to Fields by index, so an entry added to one must be added to the other: Fields[4]
    /// "gold" has code 5. The items array is the sixteenth field and is handled apart.
    /// </summary>
    private static readonly int[] Codes = [3, 10, 1, 4, 5, 7, 8, 0, 10, 2, 5, 3, 0, 7, 8];
    private static readonly string[] ItemFields = ["id", "count", "name"];

    private LuaRuntime rt = null!;
    private LuaTable message = null!;
    private StructCoder coder = null!;
    private SendStream send = null!;
    private ReceiveStream receive = null!;
    private byte[] encoded = null!;
    /// <summary>
    /// Registry reference to the message table, so the raw baseline can push it without going
    /// through the LuaTable wrapper.
    /// </summary>
    private int messageRef;

    [GlobalSetup]
    public void Setup()
    {
        LogSinks.Console = false;
        rt = new LuaRuntime(ScriptBindings.Create());
        var list = string.Join(", ", Fields.Select((f, i) => $"{{name='{f}', code={Codes[i]}}}"));
        // The coder's schema comes from the same two arrays the raw loops walk, for example
        // {name='id', code=3}, which keeps both sides on the same fields in the same order.
        coder = new StructCoder((LuaTable)rt.DoString($"return {{ {list}, {{name='items', array=true, fields={{ {{name='id', code=2}}, {{name='count', code=3}}, {{name='name', code=10}} }}}} }}")[0]!);
        message = (LuaTable)rt.DoString("""
            local items = {}
            for i = 1, 32 do items[i] = { id = i, count = i * 10, name = "item" .. i } end
            return { id = 7, name = "player one", level = 12, exp = 123456, gold = 9876543210, ratio = 0.5, score = 1234.5678,
                     vip = true, title = "the brave", rank = 3, guild = 42, power = 31337, online = false, speed = 1.25, luck = 0.001,
                     items = items }
            """)[0]!;
        // Ref pops the table just pushed and stores it in the registry, which also keeps it from
        // being collected.
        message.PushOnForBench(rt.MainState);
        messageRef = LuaNative.Ref(rt.MainState, LuaNative.RegistryIndex);
        send = new SendStream();
        receive = new ReceiveStream();
        send.BeginSend();
        coder.Encode(send.writer, message);
        send.EndSend();
        encoded = Drain();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The probe needs a live Lua state, so it runs before the runtime is disposed. The
        // outstanding count is read last, after both streams are destroyed.
        Probe.Run(this, rt.MainState);
        send.Destroy();
        receive.Destroy();
        rt.Dispose();
        Console.WriteLine($"// buffers outstanding after the run: {BufferPool.Outstanding}");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public double ReadFieldsRaw()
    {
        nint l = rt.MainState;
        double sum = 0;
        LuaNative.PushRegistryRef(l, messageRef);
        for (int i = 0; i < Fields.Length; i++)
        {
            LuaNative.PushString(l, Fields[i]);
            // RawGet replaces the key with its value, so one pop per field brings the message back
            // to the top.
            LuaNative.RawGet(l, -2);
            sum += ReadRaw(l, Codes[i]);
            LuaNative.Pop(l, 1);
        }
        LuaNative.PushString(l, "items");
        LuaNative.RawGet(l, -2);
        int n = (int)LuaNative.RawLen(l, -1);
        for (int i = 1; i <= n; i++)
        {
            LuaNative.RawGetI(l, -1, i);
            LuaNative.PushString(l, ItemFields[0]);
            LuaNative.RawGet(l, -2);
            sum += LuaNative.ToIntegerX(l, -1, null);
            LuaNative.PushString(l, ItemFields[1]);
            // Values stay on the stack until the end of the item, so the item's index sinks from
            // -2 to -3 to -4. The pop of 4 removes three values and the item.
            LuaNative.RawGet(l, -3);
            sum += LuaNative.ToIntegerX(l, -1, null);
            LuaNative.PushString(l, ItemFields[2]);
            LuaNative.RawGet(l, -4);
            sum += LuaNative.ToStringValue(l, -1).Length;
            LuaNative.Pop(l, 4);
        }
        LuaNative.Pop(l, 2);
        return sum;
    }

    [Benchmark, BenchmarkCategory("encode"), Target(1.5)]
    public int Encode()
    {
        send.BeginSend();
        coder.Encode(send.writer, message);
        send.EndSend();
        int size = send.frameSize;
        // Emptying the queue returns this frame's segments to the pool, so they don't pile up
        // across invocations.
        while (send.TryDequeue(out Segment s))
        {
            s.Return();
        }
        return size;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public void WriteFieldsRaw()
    {
        nint l = rt.MainState;
        // Presized for the 15 plain fields plus items, so filling the table causes no rehash.
        LuaNative.CreateTable(l, 0, Fields.Length + 1);
        for (int i = 0; i < Fields.Length; i++)
        {
            LuaNative.PushString(l, Fields[i]);
            PushRaw(l, Codes[i], i);
            LuaNative.RawSet(l, -3);
        }
        LuaNative.PushString(l, "items");
        LuaNative.CreateTable(l, 32, 0);
        for (int i = 1; i <= 32; i++)
        {
            LuaNative.CreateTable(l, 0, 3);
            LuaNative.PushString(l, ItemFields[0]);
            LuaNative.PushInteger(l, i);
            LuaNative.RawSet(l, -3);
            LuaNative.PushString(l, ItemFields[1]);
            LuaNative.PushInteger(l, i * 10);
            LuaNative.RawSet(l, -3);
            LuaNative.PushString(l, ItemFields[2]);
            LuaNative.PushString(l, "item" + i);
            LuaNative.RawSet(l, -3);
            // The finished item is on top and the items table below it; RawSetI pops the item.
            LuaNative.RawSetI(l, -2, i);
        }
        LuaNative.RawSet(l, -3);
        LuaNative.Pop(l, 1);
    }

    [Benchmark, BenchmarkCategory("decode"), Target(1.5)]
    public void Decode()
    {
        // Cuts the frame into segments no larger than a pool buffer: with a buffer of 1000 bytes,
        // 2500 encoded bytes would become 1000, 1000 and 500.
        for (int at = 0; at < encoded.Length; at += BufferPool.BufferSize)
        {
            int n = Math.Min(BufferPool.BufferSize, encoded.Length - at);
            var s = new Segment(n);
            encoded.AsSpan(at, n).CopyTo(s.bytes);
            receive.Enqueue(s);
        }
        receive.reader.runtime = rt;
        receive.BeginReceive();
        LuaTable table = coder.DecodeTable(receive.reader);
        receive.EndReceive();
        table.Dispose();
        rt.Tick();
    }

    /// <summary>
    /// Reads the value on top of the stack and leaves it there for the caller to pop. Codes 1 to 5
    /// fall through to the integer read.
    /// </summary>
    private static double ReadRaw(nint l, int code) => code switch
    {
        0 => LuaNative.ToBoolean(l, -1),
        7 or 8 => LuaNative.ToNumberX(l, -1, null),
        10 => LuaNative.ToStringValue(l, -1).Length,
        _ => LuaNative.ToIntegerX(l, -1, null),
    };

    /// <summary>
    /// Values derive from the field's index, not from the message: index 5 (ratio, code 7) pushes
    /// 2.5, and index 12 (online, code 0) pushes false.
    /// </summary>
    private static void PushRaw(nint l, int code, int i)
    {
        switch (code)
        {
            case 0: LuaNative.PushBoolean(l, i & 1); break;
            case 7 or 8: LuaNative.PushNumber(l, i * 0.5); break;
            case 10: LuaNative.PushString(l, "text " + i); break;
            default: LuaNative.PushInteger(l, i); break;
        }
    }

    private byte[] Drain()
    {
        var bytes = new List<byte>();
        while (send.TryDequeue(out Segment s))
        {
            // Copies only the filled part, and does so before Return gives the buffer up for
            // reuse.
            bytes.AddRange(s.bytes.AsSpan(0, s.size));
            s.Return();
        }
        return [.. bytes];
    }
}
