// The one command that re-measures the whole project: every benchmark class of this assembly runs
// with one job long enough to be stable on a shared machine, then one table lists each row with
// its fastest and median time, managed and Lua-heap bytes per operation, its ratio to its baseline in the same
// run, its declared target (TargetAttribute) and whether it was met. Suites added later join by
// declaring targets on their rows; nothing here names them.
using System.Globalization;
using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Perfolizer.Horology;

namespace Bench.Targets;

/// <summary>
/// Finds benchmark classes by reflection, runs them through BenchmarkDotNet and judges the results
/// against their declared targets. Run creates a temporary probe folder whose path Config hands to
/// the benchmark processes in an environment variable; that folder is how figures BenchmarkDotNet
/// doesn't collect get back here. Table then joins three sources by class: the reports, the .tsv
/// probe files and the .notes files, and builds both the Markdown text and the overall verdict.
/// Table must finish before Run's finally block deletes the folder. The remaining helpers pick a
/// row's baseline and format single cells.
/// </summary>
internal static class TargetsRun
{
    /// <summary>
    /// Runs the suites (all, or those whose class name contains one of <paramref name="only"/>) and
    /// prints the table; returns 0 when every declared target was met, 1 otherwise. "--smoke" runs
    /// each row a few times only, to check the command itself (its figures settle nothing).
    /// </summary>
    public static int Run(string[] args)
    {
        // The flag is matched exactly and may stand anywhere among the arguments; what remains is
        // taken as class name filters.
        var smoke = args.Contains("--smoke");
        var only = args.Where(a => a != "--smoke").ToArray();
        var started = DateTime.UtcNow;
        // The folder name is unique to the run, so probe files of an earlier or parallel run can't
        // mix with this one's.
        var probeFolder = Directory.CreateTempSubdirectory("vv-bench-probe-").FullName;
        try
        {
            // GetMethods also returns inherited public methods, so a concrete class whose
            // benchmarks sit in a base class is found too. Filters are case-insensitive substrings
            // of the short class name: "panel" selects PanelBenchmark. The ordinal sort keeps the
            // run order the same from one run to the next.
            var types = typeof(TargetsRun).Assembly.GetTypes()
                .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true } && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() != null))
                .Where(t => only.Length == 0 || only.Any(o => t.Name.Contains(o, StringComparison.OrdinalIgnoreCase)))
                .OrderBy(t => t.FullName, StringComparer.Ordinal)
                .ToArray();
            var summaries = BenchmarkRunner.Run(types, Config(smoke, probeFolder));
            // Reads the probe folder as well as the summaries, so it has to come after the run and
            // inside the try block.
            var table = Table(summaries, probeFolder, DateTime.UtcNow - started, out bool allMet);
            Console.WriteLine();
            Console.WriteLine(table);
            // Without a summary there is no results folder; the file is then skipped and the table
            // appears on the console only.
            var artifacts = summaries.FirstOrDefault()?.ResultsDirectoryPath;
            if (artifacts != null)
            {
                var path = Path.Combine(artifacts, "targets.md");
                File.WriteAllText(path, table);
                Console.WriteLine("table written to " + path);
            }

            return allMet ? 0 : 1;
        }
        finally
        {
            // Runs on failure too, so an exception in the run or the table leaves no probe folder
            // behind.
            Directory.Delete(probeFolder, recursive: true);
        }
    }

    // Fixed counts rather than BenchmarkDotNet's adaptive stop: a loaded machine otherwise ends some
    // rows early on a lucky streak. 50 measured iterations of 150 ms each (rows that need a setup
    // per iteration, the patch, run 50 single operations) leave the fastest iteration room to fall
    // in a quiet moment of the other sessions on this machine.
    private static IConfig Config(bool smoke, string probeFolder) => DefaultConfig.Instance
        .AddJob((smoke
            ? Job.Dry.WithId("smoke").WithIterationCount(3)
            : Job.Default
                .WithId("targets")
                .WithLaunchCount(1)
                .WithWarmupCount(5)
                .WithIterationCount(50)
                .WithIterationTime(TimeInterval.FromMilliseconds(150)))
            .WithEnvironmentVariables(new EnvironmentVariable(Probe.FolderVariable, probeFolder))
            .AsDefault())
        .AddDiagnoser(MemoryDiagnoser.Default)
        .WithOptions(ConfigOptions.JoinSummary | ConfigOptions.DisableLogFile)
        .WithSummaryStyle(SummaryStyle.Default.WithMaxParameterColumnWidth(40));

    /// <summary>
    /// One line of the main table before formatting. Min and Median are nanoseconds, NaN when the
    /// benchmark gave no statistics. A null LuaHeap or LogLines means no such figure was probed,
    /// which is different from a measured zero. The ratios are null when the row wasn't compared
    /// with another row.
    /// </summary>
    private sealed record Row(string Suite, string Name, double Min, double Median, long? Allocated, double? LuaHeap, double? LogLines, double? Ratio, double? MedianRatio, TargetAttribute? Target, string Verdict);

    /// <summary>
    /// Collects all rows and notes first and writes the text afterwards, so the closing sentence
    /// and allMet rest on the same final value of met.
    /// </summary>
    private static string Table(Summary[] summaries, string probeFolder, TimeSpan took, out bool allMet)
    {
        var probes = ReadProbes(probeFolder);
        var rows = new List<Row>();
        var notes = new List<string[]>();
        // Starts true and is only ever lowered, through &=, so one missed target or note decides
        // the whole run.
        var met = true;
        foreach (var summary in summaries.OrderBy(s => s.Reports.FirstOrDefault()?.BenchmarkCase.Descriptor.Type.FullName, StringComparer.Ordinal))
        {
            // JoinSummary puts the reports of several classes into one summary, so they are split
            // by class again here. Baselines are searched within such a group only, which keeps
            // one class from being compared with another.
            foreach (var group in summary.Reports.GroupBy(r => r.BenchmarkCase.Descriptor.Type).OrderBy(g => g.Key.FullName, StringComparer.Ordinal))
            {
                var type = group.Key;
                var reports = group.ToList();
                foreach (var report in reports)
                {
                    var descriptor = report.BenchmarkCase.Descriptor;
                    var method = descriptor.WorkloadMethod;
                    var target = method.GetCustomAttribute<TargetAttribute>();
                    // NaN stands for a benchmark without statistics; it blocks the ratio below and
                    // prints as "no result".
                    var min = report.ResultStatistics?.Min ?? double.NaN;
                    var median = report.ResultStatistics?.Median ?? double.NaN;
                    long? allocated = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase);
                    // A method without a probe entry leaves the default tuple, two nulls, which
                    // print as dashes.
                    probes.TryGetValue((type.FullName!, method.Name), out var probe);
                    var baseline = FindBaseline(reports, report, target);
                    // A row is not compared with itself, and both sides need statistics. Otherwise
                    // both ratios stay null, and a row with a ratio target then counts as missed.
                    var compared = baseline != null && baseline != report && baseline.ResultStatistics != null && !double.IsNaN(min);
                    // Fastest over fastest, for example 2 ms idle against 40 ms dirty gives 0.05,
                    // which meets a target of 0.1.
                    double? ratio = compared ? min / baseline!.ResultStatistics!.Min : null;
                    double? medianRatio = compared ? median / baseline!.ResultStatistics!.Median : null;
                    var verdict = "";
                    if (target != null)
                    {
                        var ok = report.ResultStatistics != null;
                        // Zero or less means no ratio limit was declared. With a limit, a null
                        // ratio fails the pattern and so misses the target.
                        if (target.MaxRatio > 0)
                            ok &= ratio is { } r && r <= target.MaxRatio;
                        // Zero is a real limit here, "allocates nothing", so only a negative value
                        // means that no limit was declared. An unknown allocation figure misses
                        // the limit.
                        if (target.MaxAllocatedBytes >= 0)
                            ok &= allocated is { } a && a <= target.MaxAllocatedBytes;
                        verdict = report.ResultStatistics == null ? "missed (no result)" : ok ? "met" : "missed";
                        met &= ok;
                    }

                    rows.Add(new Row(type.Name, Describe(descriptor), min, median, allocated, probe.luaHeap, probe.logLines, ratio, medianRatio, target, verdict));
                }

                // Notes are extra figures a class judged itself. The file is looked up by the full
                // class name, and only for classes that have reports.
                var notesFile = Path.Combine(probeFolder, type.FullName + ".notes");
                if (File.Exists(notesFile))
                {
                    foreach (var line in File.ReadAllLines(notesFile))
                    {
                        var f = line.Split('\t');
                        // A line holds figure, measured value, target and verdict, separated by
                        // tabs. Putting the class name in front moves each column up by one, so
                        // the verdict is f[3] here but n[4] when the table is written.
                        notes.Add([type.Name, .. f]);
                        // Only the exact word "missed" fails the run; other verdict texts are just
                        // shown.
                        met &= f[3] != "missed";
                    }
                }
            }
        }

        allMet = met;
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"## Targets ({DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, run took {took.TotalMinutes:0} min)");
        text.AppendLine();
        text.AppendLine("Ratio: this row's fastest iteration (time per operation) over its baseline's (the class's or category's `Baseline`, or the row a target names), same run; the other sessions on a shared machine only ever add time, so the fastest iteration is the least disturbed figure, and the verdict uses it. Median ratio: the same with medians, for comparison.");
        text.AppendLine("Managed: bytes allocated per operation (BenchmarkDotNet). Lua heap: bytes the Lua allocator handed out per operation, counted in an untimed pass after the timed runs (— where the suite has no Lua state). Log: log lines per operation in that pass.");
        text.AppendLine();
        text.AppendLine("| suite | row | fastest | median | managed | Lua heap | log | ratio | median ratio | target | verdict |");
        text.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---|---|");
        foreach (var r in rows)
        {
            text.AppendLine(CultureInfo.InvariantCulture,
                $"| {r.Suite} | {r.Name} | {Time(r.Min)} | {Time(r.Median)} | {Bytes(r.Allocated)} | {Bytes(r.LuaHeap)} | {Lines(r.LogLines)} | {Ratio(r.Ratio)} | {Ratio(r.MedianRatio)} | {TargetText(r.Target)} | {r.Verdict} |");
        }

        if (notes.Count > 0)
        {
            text.AppendLine();
            text.AppendLine("| suite | figure | measured | target | verdict |");
            text.AppendLine("|---|---|---:|---|---|");
            foreach (var n in notes)
                text.AppendLine(CultureInfo.InvariantCulture, $"| {n[0]} | {n[1]} | {n[2]} | {n[3]} | {n[4]} |");
        }

        text.AppendLine();
        text.AppendLine(met ? "every declared target met" : "some declared targets missed");
        return text.ToString();
    }

    /// <summary>
    /// Chooses the row to divide by, from the reports of one class. A method named by the target
    /// wins over a declared baseline, and if that name matches nothing the result is null, with no
    /// fallback.
    /// </summary>
    private static BenchmarkReport? FindBaseline(List<BenchmarkReport> reports, BenchmarkReport report, TargetAttribute? target)
    {
        if (target?.Against is { } against)
            return reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == against);
        var categories = report.BenchmarkCase.Descriptor.Categories;
        // A baseline with the same categories in the same order comes first, so each category can
        // have its own. Rows without categories match a baseline without categories. Failing that,
        // the first baseline of the class serves.
        return reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline && r.BenchmarkCase.Descriptor.Categories.SequenceEqual(categories))
            ?? reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
    }

    /// <summary>
    /// Builds the lookup from files named after the full class name, with the columns method, heap
    /// bytes and log lines. If a method occurs twice in a file, the later line wins.
    /// </summary>
    private static Dictionary<(string type, string method), (double? luaHeap, double? logLines)> ReadProbes(string folder)
    {
        var probes = new Dictionary<(string, string), (double?, double?)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.tsv"))
        {
            // Only the last extension is removed, so the dots of the namespace survive:
            // "Bench.UI.PanelBenchmark.tsv" gives "Bench.UI.PanelBenchmark", the key Table looks
            // up.
            var type = Path.GetFileNameWithoutExtension(file);
            foreach (var line in File.ReadAllLines(file))
            {
                var f = line.Split('\t');
                var heap = double.Parse(f[1], CultureInfo.InvariantCulture);
                // NaN in the heap column means there is no heap figure; it becomes null so that
                // the table shows a dash, not a number.
                probes[(type, f[0])] = (double.IsNaN(heap) ? null : heap, double.Parse(f[2], CultureInfo.InvariantCulture));
            }
        }

        return probes;
    }

    private static string Describe(Descriptor d)
    {
        var description = d.WorkloadMethod.GetCustomAttribute<BenchmarkAttribute>()?.Description;
        var name = string.IsNullOrEmpty(description) ? d.WorkloadMethod.Name : $"{d.WorkloadMethod.Name}: {description}";
        return d.Categories.Length > 0 ? $"{d.Categories[0]} / {name}" : name;
    }

    /// <summary>
    /// Uses the same tests for "declared" as the verdict. A limit of 1.2 with 0 bytes reads "≤
    /// 1.2×, ≤ 0 B". Text replaces the ratio part only, so a byte limit is still added after it.
    /// </summary>
    private static string TargetText(TargetAttribute? t)
    {
        if (t is null)
            return "";
        var parts = new List<string>();
        if (t.MaxRatio > 0)
            parts.Add(t.Text ?? string.Create(CultureInfo.InvariantCulture, $"≤ {t.MaxRatio:0.##}×"));
        if (t.MaxAllocatedBytes >= 0)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"≤ {t.MaxAllocatedBytes} B"));
        if (t.Against != null)
            parts.Add("vs " + t.Against);
        return string.Join(", ", parts);
    }

    /// <summary>
    /// NaN is caught first because it fails every comparison and would otherwise reach the seconds
    /// arm. The unit is chosen before rounding: 150,000 ns is below 1e6 and prints as "150.00 µs".
    /// </summary>
    private static string Time(double ns) => double.IsNaN(ns) ? "no result" : ns switch
    {
        < 1e3 => string.Create(CultureInfo.InvariantCulture, $"{ns:0.0} ns"),
        < 1e6 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e3:0.00} µs"),
        < 1e9 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e6:0.00} ms"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e9:0.00} s"),
    };

    /// <summary>
    /// Steps are powers of 1024: 1,536 prints as "1.5 KB" and 1,048,576 as "1.0 MB".
    /// </summary>
    private static string Bytes(double? b) => b switch
    {
        null => "—",
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{b:0} B"),
        < 1 << 20 => string.Create(CultureInfo.InvariantCulture, $"{b / 1024:0.0} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{b / (1 << 20):0.0} MB"),
    };

    /// <summary>
    /// Rounding affects the display only. A ratio of 1.204 prints as 1.20 yet misses a limit of
    /// 1.2, because the verdict compares the full value.
    /// </summary>
    private static string Ratio(double? r) => r is { } x ? x.ToString("0.00", CultureInfo.InvariantCulture) : "baseline";

    private static string Lines(double? n) => n is { } x ? x.ToString(x == 0 ? "0" : "0.###", CultureInfo.InvariantCulture) : "—";
}
