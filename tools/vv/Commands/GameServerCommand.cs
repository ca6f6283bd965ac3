/*
 * Runs a game server for development whose handlers come from a Lua script. Execute and Run are
 * two ways into Serve: Execute takes parsed arguments and gets its token from UntilStopped, while
 * Run parses the arguments itself and lets its caller cancel. Serve checks the paths, starts the
 * server, announces its address and then blocks until the token is cancelled. Expected failures at
 * startup become one line on the error stream and exit code 1 instead of an exception.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using HostEngine.Lua;
using VuziVevide.Tool.GameServer;
using VuziVevide.Tool.Serving;

namespace VuziVevide.Tool;

/// <summary>
/// <c>vv gameserver --script FILE.lua --port P [--bind ADDRESS] [--lua DIR] [--verbose]</c>: a
/// development game server whose handlers are a Lua script using the client's protocol schema.
/// Runs until Ctrl+C (or SIGTERM).
/// </summary>
internal sealed class GameServerCommand : ICommand
{
    /// <summary>The one instance, listed in <see cref="CommandLine.All"/>.</summary>
    public static readonly GameServerCommand Command = new();

    /// <summary>
    /// Serve looks the options up by these names and reads --port and --bind through the accessors
    /// for their kinds, so a renamed option or changed kind needs a matching change there.
    /// </summary>
    public CommandSyntax Syntax { get; } = new(
        "gameserver", "run a development game server with Lua handlers", null,
        """
        Runs a game server speaking the game protocol. The script calls
        server:InitProtocols(messages, datas) with the schema tables the client uses and defines
        on_call(session, msgId, request) returning errorCode, response, changedDatas; optional
        on_connect(session) and on_disconnect(session). Handlers push with session:Notify(msgId,
        notify, changed), session:PushData(changed), server:Broadcast(...), server:BroadcastData(...),
        and run periodic work with server:Every(seconds, fn). require finds modules beside the
        script and under --lua. Ctrl+C stops the server.
        """,
        new CommandOption("--script", "FILE.lua", "the handler script", Required: true),
        new CommandOption("--port", "P", "the port to listen on (0: a free one, printed at start)", OptionKind.Port, Required: true),
        new CommandOption("--bind", "ADDRESS", "the address to listen on (default 127.0.0.1, this machine only)", OptionKind.Address),
        new CommandOption("--lua", "DIR", "another folder for require (e.g. the client's Assets/Lua)"),
        CommandOption.Flag("--verbose", "one line per call"));

    /// <summary>Runs the server until Ctrl+C or SIGTERM.</summary>
    public int Execute(CommandArguments args, TextWriter output, TextWriter error) =>
        UntilStopped.Run(token => Serve(args, output, error, token));

    /// <summary>Runs the command with the arguments after "gameserver" until <paramref name="token"/> is cancelled; 0 ok, 1 failure, 2 usage. The first output line names the address.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken token) =>
        CommandLine.TryParse(Command.Syntax, args, output, errors, out var parsed, out var code) ? Serve(parsed, output, errors, token) : code;

    private static int Serve(CommandArguments args, TextWriter output, TextWriter errors, CancellationToken token)
    {
        var script = args.Required("--script");
        var luaRoot = args.Text("--lua");
        // The null-forgiving mark relies on --port being declared as required in Syntax; making it
        // optional would need a default here, as --bind has.
        var port = args.Port("--port")!.Value;
        var bind = args.Address("--bind", IPAddress.Loopback);
        var verbose = args.Flag("--verbose");
        if (!File.Exists(script))
        {
            // File.Exists is false for a folder as well as for nothing at all, so the second test
            // only chooses the wording.
            errors.WriteLine($"vv gameserver: {script}: {(Directory.Exists(script) ? "is a folder, not a script file" : "no such file")}");
            return 1;
        }
        if (luaRoot is not null && !Directory.Exists(luaRoot))
        {
            errors.WriteLine($"vv gameserver: {luaRoot}: {(File.Exists(luaRoot) ? "is a file, not a folder" : "no such folder")}");
            return 1;
        }

        // Disposed on each way out from here, including the early returns after a failed start.
        using var server = new DevGameServer(script, bind, port, output, verbose, luaRoot);
        try
        {
            // Only the start is guarded: a broken script or a port already in use is reported
            // here, while an exception from server.Run below passes to the caller.
            server.Start();
        }
        catch (LuaScriptException e)
        {
            errors.WriteLine($"vv gameserver: {script}: {e.Message}");
            return 1;
        }
        catch (LuaBridgeException e)
        {
            errors.WriteLine($"vv gameserver: {script}: {e.Message}");
            return 1;
        }
        catch (SocketException e)
        {
            errors.WriteLine($"vv gameserver: cannot listen on {bind}:{port}: {e.Message}");
            return 1;
        }
        // Read after Start, because with --port 0 the real port is known only once the server
        // listens. The line below prints this port, not the requested 0.
        IPEndPoint end = server.EndPoint;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"vv gameserver: {Path.GetFileName(server.Script)} on {end.Address}:{end.Port} (Ctrl+C stops)"));
        if (!IPAddress.IsLoopback(bind))
        {
            errors.WriteLine($"vv gameserver: warning: listening on {bind}, reachable from other machines");
        }
        // The next call blocks until the server is stopped, so without the flush a program reading
        // the output through a pipe could wait for the address in vain.
        output.Flush();
        server.Run(token);
        output.WriteLine("vv gameserver: stopped");
        return 0;
    }
}
