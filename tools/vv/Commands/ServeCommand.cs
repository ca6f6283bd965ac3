using System.Globalization;
using System.Net;
using System.Net.Sockets;
using VuziVevide.Tool.Serving;

namespace VuziVevide.Tool;

/// <summary>
/// <c>vv serve SERVER --port P [--bind ADDRESS]</c>: serves a published content folder over HTTP
/// until Ctrl+C (or SIGTERM). Loopback only unless another address is bound explicitly.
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
        per request ("METHOD path status bytes"). Ctrl+C stops the server.
        """,
        new CommandOption("--port", "P", "the port to listen on (0: a free one, printed at start)", OptionKind.Port, Required: true),
        new CommandOption("--bind", "ADDRESS", "the address to listen on (default 127.0.0.1, this machine only)", OptionKind.Address));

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

        var server = new StaticFileServer(folder, bind, port, output);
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
}
