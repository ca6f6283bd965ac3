// Crash reporting — the desktop stand-in for a mobile crash-report SDK. Each report is one JSON
// file in the data folder's "crash-reports/" folder, written atomically (a temporary file renamed
// into place), so a reader never sees half a report. Depends on Core (data folder, log sinks).
// Thread-safe: reports may come from the log event of any thread.
using System.Globalization;
using System.Text.Json;

namespace HostEngine;

/// <summary>
/// The crash-report SDK: configure, choose the level of its own log that goes into reports, choose
/// whether the application quits after a report, initialise with an application id, enable the
/// handler for unhandled failures, set the user id and the extra-data handler, write to its own
/// log, and report a failure. Nothing is reported before <see cref="InitSDK"/>.
/// </summary>
public static class CrashReport
{
    /// <summary>The folder below the data folder that holds the reports.</summary>
    public const string FolderName = "crash-reports";

    private const int BreadcrumbLimit = 50;

    private static readonly Lock Gate = new();
    private static readonly Queue<string> breadcrumbs = new();
    private static string? appId;
    private static string? channel;
    private static string? version;
    private static string? user;
    private static long delayMs;
    private static CrashLogLevel reportLevel = CrashLogLevel.Warning;
    private static bool quitAfterReport;
    private static Action<CrashLogLevel, string>? logCallback;
    private static Func<IReadOnlyDictionary<string, string>>? extraDataHandler;
    private static string? userId;
    private static bool handlerEnabled;
    private static bool reporting;
    private static int sequence;

    /// <summary>True once <see cref="InitSDK"/> ran with an application id.</summary>
    public static bool isInitialized => appId is not null;

    /// <summary>The folder the reports are written to.</summary>
    public static string reportsFolder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>Default report fields: channel, version, user, and the start delay in milliseconds.</summary>
    public static void ConfigDefault(string? channel, string? version, string? user, long delay)
    {
        lock (Gate)
        {
            CrashReport.channel = channel;
            CrashReport.version = version;
            CrashReport.user = user;
            delayMs = Math.Max(0, delay);
        }
    }

    /// <summary>Lines of the SDK's own log at this level or more severe are attached to reports.</summary>
    public static void ConfigAutoReportLogLevel(CrashLogLevel level) => reportLevel = level;

    /// <summary>Whether the application is asked to quit after each report.</summary>
    public static void ConfigAutoQuitApplication(bool quit) => quitAfterReport = quit;

    /// <summary>Receives every line of the SDK's own log; none for no callback.</summary>
    public static void RegisterLogCallback(Action<CrashLogLevel, string>? callback) => logCallback = callback;

    /// <summary>Starts the SDK for <paramref name="applicationId"/>; an empty id is refused.</summary>
    public static void InitSDK(string applicationId)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationId);
        lock (Gate)
            appId = applicationId;
        Log(CrashLogLevel.Info, "crash reporting initialised");
    }

    /// <summary>Reports failures nobody caught (unhandled exceptions, unobserved tasks). Enabling twice installs once.</summary>
    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            if (handlerEnabled)
                return;
            handlerEnabled = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    /// <summary>Sets the user id written into every later report ("userId"); none leaves it out. Safe from any thread.</summary>
    public static void SetUserId(string? id)
    {
        lock (Gate)
            userId = id;
    }

    /// <summary>Called at each report for extra key/value texts; none removes it.</summary>
    public static void SetExtraDataHandler(Func<IReadOnlyDictionary<string, string>>? handler) => extraDataHandler = handler;

    /// <summary>Writes a line to the SDK's own log.</summary>
    public static void Log(CrashLogLevel level, string message)
    {
        if (level == CrashLogLevel.Off)
            return;
        lock (Gate)
        {
            if (level <= reportLevel)
            {
                breadcrumbs.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:O} [{level}] {message}"));
                while (breadcrumbs.Count > BreadcrumbLimit)
                    breadcrumbs.Dequeue();
            }
        }
        logCallback?.Invoke(level, message);
    }

    /// <summary>
    /// Writes one report and returns its file path; none when the SDK is not initialised, when the
    /// report could not be written (the reason goes to the log sinks), or when called from inside a
    /// report (an extra-data handler that logs an error must not start an endless chain).
    /// </summary>
    public static string? ReportException(string name, string? message, string? stackTrace)
    {
        string? path;
        lock (Gate)
        {
            if (appId is null || reporting)
                return null;
            reporting = true;
        }
        try
        {
            path = Write(name, message ?? string.Empty, stackTrace ?? string.Empty);
        }
        finally
        {
            lock (Gate)
                reporting = false;
        }
        if (path is not null && quitAfterReport)
            Application.Quit();
        return path;
    }

    private static string? Write(string name, string message, string stackTrace)
    {
        IReadOnlyDictionary<string, string>? extra = null;
        try
        {
            extra = extraDataHandler?.Invoke();
        }
        catch (Exception e)
        {
            LogSinks.Write(LogType.Warning, $"CrashReport: the extra-data handler failed: {e.Message}", string.Empty);
        }
        string[] crumbs;
        string id;
        string? uid, ch, ver, usr;
        long delay;
        lock (Gate)
        {
            crumbs = [.. breadcrumbs];
            id = appId!;
            uid = userId;
            ch = channel;
            ver = version;
            usr = user;
            delay = delayMs;
        }
        var now = DateTime.UtcNow;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("appId", id);
            json.WriteString("time", now.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteString("message", message);
            json.WriteString("stackTrace", stackTrace);
            json.WriteString("userId", uid);
            json.WriteString("channel", ch);
            json.WriteString("version", ver);
            json.WriteString("user", usr);
            json.WriteNumber("startDelayMs", delay);
            json.WriteStartObject("extra");
            if (extra is not null)
            {
                foreach (var (key, value) in extra)
                    json.WriteString(key, value);
            }
            json.WriteEndObject();
            json.WriteStartArray("sdkLog");
            foreach (var crumb in crumbs)
                json.WriteStringValue(crumb);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        try
        {
            var folder = reportsFolder;
            Directory.CreateDirectory(folder);
            var stem = string.Create(CultureInfo.InvariantCulture, $"report-{now:yyyyMMdd'T'HHmmss'.'fff'Z'}-{Environment.ProcessId}-{Interlocked.Increment(ref sequence)}");
            var final = Path.Combine(folder, stem + ".json");
            AtomicFile.WriteAllBytes(final, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), overwrite: false,
                temporaryPath: Path.Combine(folder, "." + stem + ".tmp"));
            return final;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogSinks.Write(LogType.Warning, $"CrashReport: the report could not be written: {e.Message}", string.Empty);
            return null;
        }
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex)
            ReportException(ex.GetType().Name, ex.Message, ex.StackTrace);
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) =>
        ReportException(e.Exception.GetType().Name, e.Exception.Message, e.Exception.StackTrace);

    /// <summary>Forgets every setting (tests; a new engine session).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            appId = channel = version = user = userId = null;
            delayMs = 0;
            reportLevel = CrashLogLevel.Warning;
            quitAfterReport = false;
            breadcrumbs.Clear();
        }
        logCallback = null;
        extraDataHandler = null;
    }
}
