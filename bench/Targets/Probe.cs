// The untimed pass that fills the targets table's "Lua heap" and "log lines" columns. After a
// suite's timed runs (from its GlobalCleanup, before it tears down), every benchmark method of the
// class is invoked again a few times with a counting allocator swapped into each Lua state the
// suite uses and a listener on the engine's log. The allocator forwards to the state's own (the
// pooled one of the bridge, or Lua's default) and adds up the bytes it hands out: new blocks and
// the growth of resized ones. Nothing here runs while BenchmarkDotNet is timing.
using System.Reflection;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.Targets;

internal static unsafe partial class Probe
{
    /// <summary>The environment variable naming the folder the probe writes to; set by the targets run.</summary>
    public const string FolderVariable = "VV_BENCH_PROBE";

    private const int Warm = 2;
    private const int Counted = 8;

    private static long handedOut;

    /// <summary>
    /// Runs every benchmark method of <paramref name="benchmark"/> untimed and records, per
    /// operation, the bytes the Lua allocators of <paramref name="luaStates"/> handed out and the
    /// log lines written. Does nothing outside a targets run, or when another case already probed.
    /// </summary>
    public static void Run(object benchmark, params nint[] luaStates)
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder))
            return;
        var type = SuiteOf(benchmark);
        var marker = Path.Combine(folder, type.FullName + ".probed");
        if (File.Exists(marker))
            return;
        var lines = new List<string>();
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            var attribute = method.GetCustomAttribute<BenchmarkAttribute>();
            if (attribute is null)
                continue;
            var perInvoke = Math.Max(1, attribute.OperationsPerInvoke);
            try
            {
                for (var i = 0; i < Warm; i++)
                    method.Invoke(benchmark, null);
            }
            catch (TargetInvocationException)
            {
                // A row that cannot run (its timed runs reported why) has nothing to count.
                continue;
            }

            long logged = 0;
            void Count(string condition, string stackTrace, LogType type) => Interlocked.Increment(ref logged);
            var saved = new (nint f, nint ud)[luaStates.Length];
            for (var s = 0; s < luaStates.Length; s++)
                saved[s] = Swap(luaStates[s]);
            handedOut = 0;
            Application.logMessageReceived += Count;
            try
            {
                for (var i = 0; i < Counted; i++)
                    method.Invoke(benchmark, null);
            }
            finally
            {
                Application.logMessageReceived -= Count;
                for (var s = 0; s < luaStates.Length; s++)
                    Restore(luaStates[s], saved[s]);
            }
            var ops = (double)Counted * perInvoke;
            lines.Add(FormattableString.Invariant($"{method.Name}\t{(luaStates.Length > 0 ? handedOut / ops : double.NaN)}\t{logged / ops}"));
        }
        File.WriteAllLines(Path.Combine(folder, type.FullName + ".tsv"), lines);
        File.WriteAllText(marker, "");
    }

    /// <summary>
    /// Adds a row of its own to the targets table: a figure a suite measured itself (a peak, a count)
    /// with its target and verdict (null: no verdict). Does nothing outside a targets run.
    /// </summary>
    public static void Note(object benchmark, string row, string figure, string target, bool? met)
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder))
            return;
        var type = SuiteOf(benchmark);
        var verdict = met switch { true => "met", false => "missed", null => "" };
        File.AppendAllLines(Path.Combine(folder, type.FullName + ".notes"), [$"{row}\t{figure}\t{target}\t{verdict}"]);
    }

    // BenchmarkDotNet runs a generated subclass: the suite is the first class of this assembly.
    private static Type SuiteOf(object benchmark)
    {
        var type = benchmark.GetType();
        while (type.BaseType != null && type.Assembly != typeof(Probe).Assembly)
            type = type.BaseType;
        return type;
    }

    // One forwarding block per swapped state: Lua hands it back as the allocator's user data.
    [StructLayout(LayoutKind.Sequential)]
    private struct Forward
    {
        public nint F;
        public nint Ud;
    }

    private static (nint f, nint ud) Swap(nint l)
    {
        nint ud;
        var f = GetAllocF(l, &ud);
        var forward = (Forward*)NativeMemory.Alloc((nuint)sizeof(Forward));
        forward->F = f;
        forward->Ud = ud;
        SetAllocF(l, (nint)(delegate* unmanaged<nint, nint, nuint, nuint, nint>)&Counting, (nint)forward);
        return (f, ud);
    }

    private static void Restore(nint l, (nint f, nint ud) saved)
    {
        nint forward;
        _ = GetAllocF(l, &forward);
        SetAllocF(l, saved.f, saved.ud);
        NativeMemory.Free((void*)forward);
    }

    [UnmanagedCallersOnly]
    private static nint Counting(nint ud, nint ptr, nuint osize, nuint nsize)
    {
        var forward = (Forward*)ud;
        // With no block, osize names the kind of object being made, not a size.
        var old = ptr == 0 ? 0 : osize;
        if (nsize > old)
            handedOut += (long)(nsize - old);
        return ((delegate* unmanaged<nint, nint, nuint, nuint, nint>)forward->F)(forward->Ud, ptr, osize, nsize);
    }

    [LibraryImport("lua54", EntryPoint = "lua_getallocf")]
    private static partial nint GetAllocF(nint l, nint* ud);

    [LibraryImport("lua54", EntryPoint = "lua_setallocf")]
    private static partial void SetAllocF(nint l, nint f, nint ud);
}
