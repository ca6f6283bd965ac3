/*
 * Checks what log calls write to the console and to the log file. The constructor swaps the
 * process-wide console writers for string writers, and Dispose puts the saved ones back. The test
 * logs an info line, an error and an exception with both sinks active, detaches the file, and then
 * compares the two outputs line by line.
 */
namespace HostEngine.Tests.Core;

public sealed class LogSinksTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("hostengine-log-");
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the real writers and not
    /// the replacements.
    /// </summary>
    private readonly TextWriter stdout = Console.Out;
    private readonly TextWriter stderr = Console.Error;
    private readonly StringWriter consoleOut = new();
    private readonly StringWriter consoleError = new();

    public LogSinksTests()
    {
        Console.SetOut(consoleOut);
        Console.SetError(consoleError);
    }

    public void Dispose()
    {
        Console.SetOut(stdout);
        Console.SetError(stderr);
        // The log file is detached before its folder is deleted, as an open file can block the
        // deletion.
        LogSinks.SetFile(null);
        folder.Delete(recursive: true);
    }

    private static string[] Lines(string text) => text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_console_shows_an_error_in_one_line_and_an_exception_with_its_trace_the_file_keeps_both_traces()
    {
        var path = Path.Combine(folder.FullName, "player.log");
        LogSinks.SetFile(path);
        Debug.Log("connected");
        Debug.LogError("Network: the link was dropped");
        try
        {
            // The exception is really thrown, because one that is only constructed has no stack
            // trace to log.
            throw new InvalidOperationException("broken state");
        }
        catch (InvalidOperationException e)
        {
            Debug.LogException(e);
        }

        LogSinks.SetFile(null);

        Assert.Equal(["[info] connected"], Lines(consoleOut.ToString()));
        var console = Lines(consoleError.ToString());
        Assert.Equal("[error] Network: the link was dropped", console[0]);
        Assert.Equal("[exception] InvalidOperationException: broken state", console[1]);
        // After the two message lines the console holds only the exception's trace; the error's
        // trace goes to the file alone.
        Assert.All(console[2..], l => Assert.StartsWith("   at ", l, StringComparison.Ordinal));
        Assert.Contains(console, l => l.Contains(nameof(The_console_shows_an_error_in_one_line_and_an_exception_with_its_trace_the_file_keeps_both_traces), StringComparison.Ordinal));

        var file = Lines(File.ReadAllText(path));
        Assert.Equal("[info] connected", file[0]);
        Assert.Equal("[error] Network: the link was dropped", file[1]);
        Assert.StartsWith("   at ", file[2], StringComparison.Ordinal);
        var exception = Array.IndexOf(file, "[exception] InvalidOperationException: broken state");
        Assert.True(exception > 2, string.Join('\n', file));
        Assert.StartsWith("   at ", file[exception + 1], StringComparison.Ordinal);
    }
}
