using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using HostEngine.Lua;
using VuziVevide.Tool.GameServer;
using VuziVevide.Tool.Serving;

namespace VuziVevide.Tool;

/// <summary>
/// <c>vv gameserver --script FILE.lua --port P [--bind ADDRESS] [--lua DIR] [--verbose]</c>: a
/// development game server whose handlers are a Lua script using the client's protocol schema.
/// Runs until Ctrl+C (or SIGTERM).
/// </summary>
public static class GameServerCommand
{
    public const string Usage = """
        usage: vv gameserver --script FILE.lua --port P [--bind ADDRESS] [--lua DIR] [--verbose]

        Runs a game server speaking the game protocol. The script calls
        server:InitProtocols(messages, datas) with the schema tables the client uses and defines
        on_call(session, msgId, request) returning errorCode, response, changedDatas; optional
        on_connect(session) and on_disconnect(session). Handlers push with session:Notify(msgId,
        notify, changed), session:PushData(changed), server:Broadcast(...), server:BroadcastData(...),
        and run periodic work with server:Every(seconds, fn). require finds modules beside the
        script and under --lua.
          --script FILE     the handler script
          --port P          the port to listen on (0: a free one, printed at start)
          --bind ADDRESS    the address to listen on (default 127.0.0.1, this machine only)
          --lua DIR         another folder for require (e.g. the client's Assets/Lua)
          --verbose         one line per call
          -h, --help        show this text
        Ctrl+C stops the server.
        """;

    /// <summary>Runs the command with the arguments after "gameserver"; 0 ok, 1 failure, 2 usage. Ctrl+C or SIGTERM stops the server.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) =>
        UntilStopped.Run(token => Run(args, output, errors, token));

    /// <summary>Runs the server until <paramref name="token"/> is cancelled; the first output line names the address.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        string? script = null;
        string? luaRoot = null;
        int? port = null;
        var bind = IPAddress.Loopback;
        bool verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                case "--verbose":
                    verbose = true;
                    break;
                case "--script" when i + 1 < args.Length:
                    script = args[++i];
                    break;
                case "--lua" when i + 1 < args.Length:
                    luaRoot = args[++i];
                    break;
                case "--port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535)
                    {
                        return UsageError(errors, $"--port takes a number from 0 to 65535, not '{args[i]}'");
                    }
                    port = p;
                    break;
                case "--bind" when i + 1 < args.Length:
                    if (!IPAddress.TryParse(args[++i], out IPAddress? address))
                    {
                        return UsageError(errors, $"--bind takes an IP address, not '{args[i]}'");
                    }
                    bind = address;
                    break;
                default:
                    return UsageError(errors, $"unknown or incomplete argument '{args[i]}'");
            }
        }
        if (script is null)
        {
            return UsageError(errors, "--script is missing");
        }
        if (port is null)
        {
            return UsageError(errors, "--port is missing");
        }
        if (!File.Exists(script))
        {
            errors.WriteLine($"vv gameserver: {script}: {(Directory.Exists(script) ? "is a folder, not a script file" : "no such file")}");
            return 1;
        }
        if (luaRoot is not null && !Directory.Exists(luaRoot))
        {
            errors.WriteLine($"vv gameserver: {luaRoot}: {(File.Exists(luaRoot) ? "is a file, not a folder" : "no such folder")}");
            return 1;
        }

        using var server = new DevGameServer(script, bind, port.Value, output, verbose, luaRoot);
        try
        {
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
        IPEndPoint end = server.EndPoint;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"vv gameserver: {Path.GetFileName(server.Script)} on {end.Address}:{end.Port} (Ctrl+C stops)"));
        if (!IPAddress.IsLoopback(bind))
        {
            errors.WriteLine($"vv gameserver: warning: listening on {bind}, reachable from other machines");
        }
        output.Flush();
        server.Run(token);
        output.WriteLine("vv gameserver: stopped");
        return 0;
    }

    private static int UsageError(TextWriter errors, string message)
    {
        errors.WriteLine($"vv gameserver: {message}");
        errors.WriteLine(Usage);
        return 2;
    }
}
