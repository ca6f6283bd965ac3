using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using VuziVevide.Tool.Serving;

namespace VuziVevide.Tool;

/// <summary>
/// <c>vv serve SERVER --port P [--bind ADDRESS]</c>: serves a published content folder over HTTP
/// until Ctrl+C (or SIGTERM). Loopback only unless another address is bound explicitly.
/// </summary>
public static class ServeCommand
{
    public const string Usage = """
        usage: vv serve SERVER --port P [--bind ADDRESS]

        Serves the files of the folder SERVER (as written by "vv publish") over HTTP/1.1:
        GET and HEAD, single byte ranges, one log line per request ("METHOD path status bytes").
          --port P          the port to listen on (0: a free one, printed at start)
          --bind ADDRESS    the address to listen on (default 127.0.0.1, this machine only)
          -h, --help        show this text
        Ctrl+C stops the server.
        """;

    /// <summary>Runs the command with the arguments after "serve"; 0 ok, 1 failure, 2 usage.</summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>As <see cref="Run(string[])"/>, writing to the given streams; Ctrl+C or SIGTERM stops the server.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) =>
        UntilStopped.Run(token => RunAsync(args, output, errors, token).GetAwaiter().GetResult());

    /// <summary>Runs the command until <paramref name="stop"/> is cancelled; the first output line names the address served.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        string? folder = null;
        int? port = null;
        var bind = IPAddress.Loopback;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    await output.WriteLineAsync(Usage).ConfigureAwait(false);
                    return 0;
                case "--port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535)
                        return UsageError(errors, $"--port takes a number from 0 to 65535, not '{args[i]}'");
                    port = p;
                    break;
                case "--bind" when i + 1 < args.Length:
                    if (!IPAddress.TryParse(args[++i], out var address))
                        return UsageError(errors, $"--bind takes an IP address, not '{args[i]}'");
                    bind = address;
                    break;
                case var option when option.StartsWith('-'):
                    return UsageError(errors, $"unknown or incomplete option '{option}'");
                default:
                    if (folder is not null)
                        return UsageError(errors, $"one SERVER folder only, '{args[i]}' is extra");
                    folder = args[i];
                    break;
            }
        }
        if (folder is null)
            return UsageError(errors, "the SERVER folder is missing");
        if (port is null)
            return UsageError(errors, "--port is missing");
        if (!Directory.Exists(folder))
        {
            await errors.WriteLineAsync($"vv serve: {folder}: {(File.Exists(folder) ? "is a file, not a folder" : "no such folder")}").ConfigureAwait(false);
            return 1;
        }

        var server = new StaticFileServer(folder, bind, port.Value, output);
        await using (server.ConfigureAwait(false))
        {
            try
            {
                server.Start();
            }
            catch (SocketException e)
            {
                await errors.WriteLineAsync($"vv serve: cannot listen on {bind}:{port}: {e.Message}").ConfigureAwait(false);
                return 1;
            }
            var end = server.EndPoint;
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"vv serve: serving {Path.GetFullPath(folder)} on http://{FormatHost(end.Address)}:{end.Port}/ (Ctrl+C stops)")).ConfigureAwait(false);
            if (!IPAddress.IsLoopback(bind))
                await errors.WriteLineAsync($"vv serve: warning: listening on {bind}, reachable from other machines").ConfigureAwait(false);
            await output.FlushAsync(stop).ConfigureAwait(false);
            try
            {
                await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Asked to stop.
            }
            await server.StopAsync().ConfigureAwait(false);
            await output.WriteLineAsync("vv serve: stopped").ConfigureAwait(false);
        }
        return 0;
    }

    private static string FormatHost(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();

    private static int UsageError(TextWriter errors, string message)
    {
        errors.WriteLine($"vv serve: {message}");
        errors.WriteLine(Usage);
        return 2;
    }
}
