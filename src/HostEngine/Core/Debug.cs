using System.Globalization;

namespace HostEngine;

/// <summary>
/// The engine log. Every message goes to the sinks (console, file) and to the
/// <see cref="Application.logMessageReceived"/> event. Safe to call from any thread; the event is
/// raised on the calling thread.
/// </summary>
public static class Debug
{
    /// <summary>Logs an information line (the message's text; "Null" for none).</summary>
    public static void Log(object? message) => Write(LogType.Log, Text(message), string.Empty);

    /// <summary>Logs an information line formatted with the invariant culture.</summary>
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Logs a warning line.</summary>
    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), string.Empty);

    /// <summary>Logs an error line, with the caller's stack.</summary>
    public static void LogError(object? message) => Write(LogType.Error, Text(message), CallerStack());

    /// <summary>Logs an assertion failure, with the caller's stack.</summary>
    public static void LogAssertion(object? message) => Write(LogType.Assert, Text(message), CallerStack());

    /// <summary>Logs an exception's type, message and stack as one exception entry.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty);
    }

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            LogAssertion(message ?? "Assertion failed");
    }

    /// <summary>Draws a world-space line for this frame or for <paramref name="duration"/> seconds (see <see cref="DebugDraw"/>).</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f) => DebugDraw.Line(start, end, color, duration);

    /// <summary>Draws a world-space ray (its direction's length is drawn) for this frame or for <paramref name="duration"/> seconds.</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f) => DebugDraw.Ray(start, direction, color, duration);

    private static string Text(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };

    private static string CallerStack() => Environment.StackTrace;

    private static void Write(LogType type, string condition, string stackTrace)
    {
        LogSinks.Write(type, condition, stackTrace);
        Application.RaiseLogMessage(condition, stackTrace, type);
    }
}
