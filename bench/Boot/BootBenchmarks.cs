// Script-host speed: JSON to and from script tables against the platform's JSON reader and
// writer, module deciphering against the platform's DES decryptor, and the main-thread queue
// against a bare concurrent queue. Each class holds its baseline, so ratios come from one run.
using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Boot;

internal static class BootBench
{
    public static string Document()
    {
        var sb = new StringBuilder("[");
        for (var i = 0; sb.Length < 100 * 1024; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append("{\"id\":").Append(i).Append(",\"name\":\"item ").Append(i).Append("\",\"price\":").Append(i * 1.25)
              .Append(",\"tags\":[\"a\",\"b\"],\"ok\":true}");
        }
        return sb.Append(']').ToString();
    }

    public static Engine StartRuntime()
    {
        var engine = Engine.Create(new HeadlessBackend(new ManualClock()), new EngineOptions());
        LuaManager.bindings = VuziVevide.Bindings.ScriptBindings.Create();
        typeof(LuaManager).GetField("luaEnv", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, new HostEngine.Lua.LuaRuntime(LuaManager.bindings));
        return engine;
    }
}

[MemoryDiagnoser]
public class JsonReadBench
{
    private string text = "";
    private Engine? engine;
    private HostEngine.Lua.LuaFunction? scriptRead;

    [GlobalSetup]
    public void Setup()
    {
        text = BootBench.Document();
        engine = BootBench.StartRuntime();
        var runtime = LuaManager.runtime!;
        runtime.SetGlobal("json_text", text);
        runtime.DoString("function json_read() return CS.VuziVevide.Json.Deserialize(json_text) ~= nil end");
        scriptRead = runtime.GetGlobal<HostEngine.Lua.LuaFunction>("json_read");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Probe.Run(this, LuaManager.runtime!.MainState);
        engine?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlatformJsonDocument()
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetArrayLength();
    }

    // The table's handle is released as a careful caller does: left to the finaliser instead, each
    // iteration's tables would stay alive until the next .NET collection and the Lua collector would
    // spend its time marking hundreds of megabytes of them.
    [Benchmark]
    public bool DeserializeToLuaTables()
    {
        var result = Json.Deserialize(text);
        (result as IDisposable)?.Dispose();
        LuaManager.runtime!.Tick();
        return result is not null;
    }

    // As scripts call it: the text is a Lua string, the tables stay in Lua.
    [Benchmark]
    public bool DeserializeFromScript()
    {
        var built = scriptRead!.Invoke<bool>();
        LuaManager.runtime!.Tick();
        return built;
    }
}

[MemoryDiagnoser]
public class JsonWriteBench
{
    private object? table;
    private JsonDocument? doc;
    private Engine? engine;
    // The baseline keeps its writer and buffer across operations, as a serializer that writes often
    // would: a new writer per operation would grow a fresh buffer each time (a quarter megabyte, on
    // the large-object heap) and charge the baseline collections ours does not pay.
    private readonly ArrayBufferWriter<byte> buffer = new(1 << 18);
    private Utf8JsonWriter writer = null!;

    private HostEngine.Lua.LuaFunction? scriptWrite;

    [GlobalSetup]
    public void Setup()
    {
        var text = BootBench.Document();
        engine = BootBench.StartRuntime();
        table = Json.Deserialize(text);
        doc = JsonDocument.Parse(text);
        writer = new Utf8JsonWriter(buffer);
        var runtime = LuaManager.runtime!;
        runtime.SetGlobal("json_table", table);
        runtime.DoString("function json_write() return #CS.VuziVevide.Json.Serialize(json_table) end");
        scriptWrite = runtime.GetGlobal<HostEngine.Lua.LuaFunction>("json_write");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Probe.Run(this, LuaManager.runtime!.MainState);
        writer.Dispose();
        engine?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "platform Utf8JsonWriter (writer and buffer reused)")]
    public long PlatformUtf8JsonWriter()
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        doc!.RootElement.WriteTo(writer);
        writer.Flush();
        return buffer.WrittenCount;
    }

    [Benchmark]
    public int SerializeLuaTables()
    {
        var s = Json.Serialize(table);
        LuaManager.runtime!.Tick();
        return s.Length;
    }

    // As scripts call it: the text comes back as a Lua string, with no C# string between.
    [Benchmark]
    public long SerializeFromScript()
    {
        var written = scriptWrite!.Invoke<long>();
        LuaManager.runtime!.Tick();
        return written;
    }
}

public class DecipherBench
{
    private readonly byte[] key = Convert.FromBase64String("VnpEZW1vSzE=");
    private readonly byte[] iv = Convert.FromBase64String(LuaManager.iv);
    private byte[] cipher = [];

    [GlobalSetup]
    public void Setup()
    {
        var plain = new byte[1 << 20];
        new System.Random(1).NextBytes(plain);
        using var des = DES.Create();
        des.Key = key;
        cipher = des.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    [Benchmark(Baseline = true)]
    public int PlatformDesDecryptor()
    {
        using var des = DES.Create();
        using var decryptor = des.CreateDecryptor(key, iv);
        return decryptor.TransformFinalBlock(cipher, 0, cipher.Length).Length;
    }

    [Benchmark]
    public int CustomLoaderDecipher() => LuaManager.Decipher(cipher, key, iv).Length;
}

public class MainThreadQueueBench
{
    private const int PerThread = 250_000;
    private static int ran;
    private static readonly Action Count = static () => ran++;

    // Long-lived like the script host's queue, so both sides start with grown segments.
    private static readonly ConcurrentQueue<Action> Bare = new();
    private static readonly Action<Action> BareEnqueue = Bare.Enqueue;
    private static readonly Action BareDrain = static () =>
    {
        while (Bare.TryDequeue(out var a))
            a();
    };
    private static readonly Action<Action> HostEnqueue = LuaManager.AddMainThreadAction;
    private static readonly Action HostDrain = static () => LuaManager.Update(0f);

    [Benchmark(Baseline = true)]
    public int BareConcurrentQueue() => Run(BareEnqueue, BareDrain);

    [Benchmark]
    public int AddMainThreadActionAndDrain() => Run(HostEnqueue, HostDrain);

    // Four producers enqueue while this thread drains until every action ran.
    private static int Run(Action<Action> enqueue, Action drain)
    {
        ran = 0;
        var producers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < PerThread; i++)
                enqueue(Count);
        })).ToArray();
        while (ran < 4 * PerThread)
            drain();
        Task.WaitAll(producers, TimeSpan.FromMinutes(1));
        return ran;
    }
}
