using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Bench.Patch;

/// <summary>
/// "vv serve FOLDER --port 0" as a child process, from the content tool's assembly copied beside
/// the benchmark's (the tool is a project reference), run through the dotnet host that runs this
/// process. Its request log is drained unread so the server never blocks on a full pipe.
/// </summary>
internal sealed partial class ContentServerProcess : IDisposable
{
    private readonly Process process;
    private readonly Task drain;

    private ContentServerProcess(Process process, string url, Task drain)
    {
        this.process = process;
        this.url = url;
        this.drain = drain;
    }

    /// <summary>The server's address, "http://127.0.0.1:PORT" (no trailing slash).</summary>
    public string url { get; }

    public static ContentServerProcess Start(string folder)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "vv.dll");
        if (!File.Exists(tool) || !File.Exists(Path.ChangeExtension(tool, ".runtimeconfig.json")))
            throw new FileNotFoundException("the content tool (vv.dll with its runtimeconfig) is not beside the benchmark; build bench/Bench.csproj", tool);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { tool, "serve", folder, "--port", "0" })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("vv serve did not start");
        try
        {
            // The first line names the address: "vv serve: serving FOLDER on http://127.0.0.1:PORT/ (Ctrl+C stops)".
            var first = process.StandardOutput.ReadLineAsync();
            var line = first.Wait(TimeSpan.FromSeconds(30)) ? first.Result : null;
            var match = Served().Match(line ?? "");
            if (!match.Success)
                throw new InvalidOperationException("vv serve did not report its address (" + line + ")");
            var drain = Task.WhenAll(
                process.StandardOutput.BaseStream.CopyToAsync(Stream.Null),
                process.StandardError.BaseStream.CopyToAsync(Stream.Null));
            return new ContentServerProcess(process, match.Groups[1].Value, drain);
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill();
        process.WaitForExit(TimeSpan.FromSeconds(10));
        drain.Wait(TimeSpan.FromSeconds(10));
        process.Dispose();
    }

    /// <summary>The dotnet host of this runtime (its root holds "dotnet"), else the one on the PATH.</summary>
    private static string DotnetHost()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } given && File.Exists(given))
            return given;
        // The runtime folder is ROOT/shared/Microsoft.NETCore.App/VERSION/.
        var runtime = new DirectoryInfo(RuntimeEnvironment.GetRuntimeDirectory());
        var root = runtime.Parent?.Parent?.Parent?.FullName;
        return root is not null && File.Exists(Path.Combine(root, name)) ? Path.Combine(root, name) : name;
    }

    [GeneratedRegex(@" on (http://[^/ ]+)/")]
    private static partial Regex Served();
}
