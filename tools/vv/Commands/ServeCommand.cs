using System.Globalization;
using System.Net;
using System.Net.Sockets;
using VuziVevide.Tool.Serving;

namespace VuziVevide.Tool;

/// <summary>
/// <c>vv serve SERVER --port P [--bind ADDRESS] [--api-key-file FILE]</c>: serves a published content
/// folder (or any folder of images and texts) over HTTP until Ctrl+C (or SIGTERM). Loopback only
/// unless another address is bound explicitly. With a key file, every request must carry that key in
/// its "X-Api-Key" header; the key is read from a file so that it never shows in a process list.
/// </summary>
internal sealed class ServeCommand : ICommand
{
    /// <summary>The one instance, listed in <see cref="CommandLine.All"/>.</summary>
    public static readonly ServeCommand Command = new();

    public CommandSyntax Syntax { get; } = new(
        "serve", "serve a content-server folder over HTTP on loopback",
        ("SERVER", "the content-server folder (as written by \"vv publish\")"),
        """
        Serves the files of SERVER over HTTP/1.1: GET and HEAD, single byte ranges, one log line
        per request ("METHOD path status bytes"). With --api-key-file, a request without the
        key in its "X-Api-Key" header is answered 401. Ctrl+C stops the server.
        """,
        new CommandOption("--port", "P", "the port to listen on (0: a free one, printed at start)", OptionKind.Port, Required: true),
        new CommandOption("--bind", "ADDRESS", "the address to listen on (default 127.0.0.1, this machine only)", OptionKind.Address),
        new CommandOption("--api-key-file", "FILE", "require the key on the first line of FILE in each request's \"X-Api-Key\" header"));

    /// <summary>Serves until Ctrl+C or SIGTERM.</summary>
    public int Execute(CommandArguments args, TextWriter output, TextWriter error) =>
        UntilStopped.Run(token => ServeAsync(args, output, error, token).GetAwaiter().GetResult());

    /// <summary>Runs the command with the arguments after "serve" until <paramref name="stop"/> is cancelled; the first output line names the address served.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop) =>
        CommandLine.TryParse(Command.Syntax, args, output, errors, out var parsed, out var code)
            ? await ServeAsync(parsed, output, errors, stop).ConfigureAwait(false)
            : code;

    private static async Task<int> ServeAsync(CommandArguments args, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        var folder = args.Positional!;
        var port = args.Port("--port")!.Value;
        var bind = args.Address("--bind", IPAddress.Loopback);
        if (!Directory.Exists(folder))
        {
            await errors.WriteLineAsync($"vv serve: {folder}: {(File.Exists(folder) ? "is a file, not a folder" : "no such folder")}").ConfigureAwait(false);
            return 1;
        }

        string? apiKey = null;
        if (args.Text("--api-key-file") is { } keyFile)
        {
            try
            {
                apiKey = File.ReadLines(keyFile).FirstOrDefault()?.Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                await errors.WriteLineAsync($"vv serve: {keyFile}: cannot read the key file: {e.Message}").ConfigureAwait(false);
                return 1;
            }
            if (string.IsNullOrEmpty(apiKey))
            {
                await errors.WriteLineAsync($"vv serve: {keyFile}: the key file's first line is empty").ConfigureAwait(false);
                return 1;
            }
        }

        var server = new StaticFileServer(folder, bind, port, output, apiKey: apiKey);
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
                $"vv serve: serving {Path.GetFullPath(folder)} on http://{FormatHost(end.Address)}:{end.Port}/{(apiKey is null ? "" : " (an API key is required)")} (Ctrl+C stops)")).ConfigureAwait(false);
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
}
