using System.Globalization;

namespace HostEngine;

/// <summary>
/// Where log lines are written: the console (on by default) and optionally a file. Each line is
/// "[kind] text". In the file, errors and exceptions add their stack trace below; on the console
/// only exceptions do, so a logged error stays one line there. Thread-safe.
/// </summary>
public static class LogSinks
{
    private static readonly Lock Gate = new();
    private static TextWriter? file;

    /// <summary>Whether lines go to standard output (errors to standard error).</summary>
    public static bool Console { get; set; } = true;

    /// <summary>Whether errors and exceptions are followed by their stack trace (exceptions only, on the console).</summary>
    public static bool IncludeStackTraces { get; set; } = true;

    /// <summary>Also writes every line to the file at <paramref name="path"/> (appending); none stops file output.</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path is null)
                return;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    internal static void Write(LogType type, string condition, string stackTrace)
    {
        var tag = type switch
        {
            LogType.Error => "error",
            LogType.Assert => "assert",
            LogType.Warning => "warning",
            LogType.Exception => "exception",
            _ => "info",
        };
        var line = string.Create(CultureInfo.InvariantCulture, $"[{tag}] {condition}");
        var withStack = IncludeStackTraces && stackTrace.Length > 0 && type is LogType.Error or LogType.Exception
            ? line + Environment.NewLine + stackTrace.TrimEnd()
            : line;
        lock (Gate)
        {
            if (Console)
            {
                // An error's trace is where it was logged from, which the text already says; on the
                // console it would bury the next lines. An exception's trace is where it went wrong.
                if (type is LogType.Exception)
                    System.Console.Error.WriteLine(withStack);
                else if (type is LogType.Error or LogType.Assert)
                    System.Console.Error.WriteLine(line);
                else
                    System.Console.Out.WriteLine(line);
            }
            file?.WriteLine(withStack);
        }
    }
}
