using System.Diagnostics;
using System.Text;

namespace VuziVevide.EndToEnd;

/// <summary>Runs the built Player as a separate process and collects what it printed.</summary>
internal static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string All => Output + Error;
    }

    /// <summary>The repository root: the folder holding the solution file.</summary>
    public static string RepoRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VuziVevide.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>The Player built in the same configuration as these tests.</summary>
    public static string PlayerDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            var dll = Path.Combine(RepoRoot, "src", "VuziVevide.Player", "bin", config, "net10.0", "VuziVevide.Player.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("build the Player first", dll);
        }
    }

    /// <summary>
    /// The demo content built by the content tool into a fresh folder, with the desktop SDK answer
    /// beside it, as run.sh does; built once per test run.
    /// </summary>
    public static Task<string> DemoContent => demoContent.Value;

    private static readonly Lazy<Task<string>> demoContent = new(BuildDemoContentAsync);

    private static Task<string> BuildDemoContentAsync() =>
        BuildContentAsync(Path.Combine(RepoRoot, "samples", "Demo", "Assets"));

    /// <summary>
    /// The showcase of the shell's parts (the demo panel and its friends, the B-key Battle scene):
    /// the demo content whose Startup is the one line that starts "Demo/Showcase"; built once per
    /// test run. Sources without that module still start the showcase from their Startup, and are
    /// built as they are.
    /// </summary>
    public static Task<string> ShowcaseContent => showcaseContent.Value;

    private static readonly Lazy<Task<string>> showcaseContent = new(() =>
        File.Exists(Path.Combine(RepoRoot, "samples", "Demo", "Assets", "Lua", "Demo", "Showcase.lua"))
            ? BuildShowcaseContentAsync(_ => { })
            : DemoContent);

    /// <summary>As <see cref="ShowcaseContent"/>, the assets changed first by <paramref name="change"/> (given the copy's "Assets" folder), into a fresh folder.</summary>
    public static Task<string> BuildShowcaseContentAsync(Action<string> change) =>
        BuildChangedDemoContentAsync(assets =>
        {
            if (File.Exists(Path.Combine(assets, "Lua", "Demo", "Showcase.lua")))
                File.WriteAllText(Path.Combine(assets, "Lua", "Startup.lua"), "require \"Demo/Showcase\"\n");
            change(assets);
        });

    /// <summary>
    /// A copy of the demo's assets, changed by <paramref name="change"/> (given the copy's
    /// "Assets" folder), built like the demo content into a fresh folder.
    /// </summary>
    public static async Task<string> BuildChangedDemoContentAsync(Action<string> change, string version = "1.0.0")
    {
        var demo = Path.Combine(RepoRoot, "samples", "Demo", "Assets");
        var assets = Path.Combine(TempDir(), "Assets");
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        change(assets);
        return await BuildContentAsync(assets, version);
    }

    /// <summary>The content tool built in the same configuration as the Player.</summary>
    public static string VvDll
    {
        get
        {
            var config = PlayerDll.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "tools", "vv", "bin", config, "net10.0", "vv.dll");
        }
    }

    /// <summary>Runs <c>dotnet ARGS</c> to its end (at most <paramref name="timeout"/>); a non-zero exit throws with what it printed.</summary>
    public static async Task<string> RunToolAsync(IEnumerable<string> args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var error = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(timeout);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"dotnet {string.Join(' ', info.ArgumentList)} failed: {output}{await error}");
        return output;
    }

    private static async Task<string> BuildContentAsync(string assets, string version = "1.0.0")
    {
        var demo = Path.Combine(RepoRoot, "samples", "Demo");
        var sdk = await File.ReadAllTextAsync(Path.Combine(demo, "sdk.json"));
        var key = System.Text.Json.JsonDocument.Parse(sdk).RootElement.GetProperty("key").GetString()!;
        var content = Path.Combine(TempDir(), "content");
        await RunToolAsync([VvDll, "build", assets, "--out", content, "--key", key, "--version", version], TimeSpan.FromMinutes(2));
        File.Copy(Path.Combine(demo, "sdk.json"), Path.Combine(content, "sdk.json"));
        return content;
    }

    /// <summary>
    /// Runs the Player to its end; <paramref name="onLine"/> sees each line it prints as it comes
    /// (from another thread). Longer than <paramref name="timeout"/>: killed, and a <see cref="TimeoutException"/>.
    /// </summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? environment = null, Action<string>? onLine = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(PlayerDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
            info.Environment[key] = value;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the Player did not start");
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
                output.AppendLine(e.Data);
            onLine?.Invoke(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (error)
                error.AppendLine(e.Data);
            onLine?.Invoke(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the Player ran longer than {timeout}: {output}{error}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Runs the Player in a window. A virtual display that is still starting, or busy, answers "no
    /// display" (exit code 3, or the window system's own "Failed to open display"); that one case is
    /// tried again a few times before it counts.
    /// </summary>
    public static async Task<Result> RunWindowAsync(IEnumerable<string> args, TimeSpan timeout, Action<string>? onLine = null)
    {
        var list = args.ToList();
        var result = await RunAsync(list, timeout, onLine: onLine);
        static bool NoDisplay(Result r) => r.ExitCode == 3 || r.All.Contains("Failed to open display", StringComparison.Ordinal);
        for (var attempt = 0; attempt < 3 && NoDisplay(result); attempt++)
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            result = await RunAsync(list, timeout, onLine: onLine);
        }
        return result;
    }

    /// <summary>A fresh folder of this test run's own; every one is removed when the run ends.</summary>
    public static string TempDir()
    {
        var dir = Directory.CreateTempSubdirectory("vv-e2e-").FullName;
        lock (tempDirs)
        {
            if (tempDirs.Count == 0)
                AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveTempDirs();
            tempDirs.Add(dir);
        }
        return dir;
    }

    private static readonly List<string> tempDirs = [];

    private static void RemoveTempDirs()
    {
        lock (tempDirs)
        {
            foreach (var dir in tempDirs)
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            tempDirs.Clear();
        }
    }
}
