/*
 * Checks the elapsed-time text produced when a response arrives: a bare line through
 * NetworkManager.standardOutput and a prefixed entry in the log. The constructor declares protocol
 * 1001 and swaps the console writer for a StringWriter, then the test makes one call to a loopback
 * server and looks in both places. LogSinks.Console and standardOutput are static, so Dispose
 * restores them for later tests.
 */
using HostEngine;
using HostEngine.Lua;
using static VuziVevide.Tests.Network.LoopbackGameServer;

namespace VuziVevide.Tests.Network;

/// <summary>The per-response time: one line on the console, whether or not the log goes there.</summary>
public sealed class TimingLineTests : IDisposable
{
    private readonly NetFixture f = new();
    private readonly LoopbackGameServer server = new();
    private readonly StringWriter output = new();
    private readonly bool console = LogSinks.Console;

    public TimingLineTests()
    {
        f.InitProtocols("{ [1001] = { Name = 'Login', Request = {}, Response = {} } }");
        NetworkManager.standardOutput = () => output;
    }

    public void Dispose()
    {
        LogSinks.Console = console;
        NetworkManager.standardOutput = static () => Console.Out;
        f.Dispose();
        server.Dispose();
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_bare_time_line_is_printed_only_when_the_log_is_not_on_the_console(bool logOnConsole, int bareLines)
    {
        LogSinks.Console = logOnConsole;
        f.Connect(server.Port);
        server.WaitForClient();
        var answered = false;
        NetworkManager.Call(1001, f.Table("{}"), (_, _) => answered = true);
        server.NextFrame();
        server.Send(Frame(1, 1001, U16(0)));
        f.PumpUntil(() => answered, "the response");

        // Only lines that open with the time count, so a log entry, which opens with 消息[1001], is
        // not taken for a bare one.
        Assert.Equal(bareLines, output.ToString().Split('\n').Count(l => l.StartsWith("耗时 00:00:", StringComparison.Ordinal)));
        lock (f.Log)
        {
            Assert.Single(f.Log, l => l.type == LogType.Log && l.text.StartsWith("消息[1001]: 耗时 00:00:", StringComparison.Ordinal));
        }
    }
}
