using System.Globalization;
using HostEngine;

namespace VuziVevide;

/// <summary>
/// Connects the engine's log to the crash-report SDK: errors and exceptions become reports, each
/// with the device's facts attached. Off while the id or the key is empty. Started once at boot.
/// </summary>
public static class BuglyManager
{
    private static bool subscribed;

    /// <summary>Starts crash reporting with the application id; the key is only checked for being present and never stored.</summary>
    public static void Init(string? BuglyAppID, string? BuglyAppKey)
    {
        if (string.IsNullOrEmpty(BuglyAppID) || string.IsNullOrEmpty(BuglyAppKey))
            return;
        CrashReport.ConfigDefault(null, null, null, 0);
        CrashReport.ConfigAutoReportLogLevel(CrashLogLevel.Error);
        CrashReport.ConfigAutoQuitApplication(false);
        CrashReport.RegisterLogCallback(null);
        CrashReport.InitSDK(BuglyAppID);
        CrashReport.EnableExceptionHandler();
        CrashReport.SetUserId(SystemInfo.deviceUniqueIdentifier);
        CrashReport.SetExtraDataHandler(ExtraData);
        if (!subscribed)
        {
            subscribed = true;
            Application.logMessageReceived += OnLog;
        }
    }

    /// <summary>Only errors (kind 0) and exceptions (kind 4) are reported, named by their kind.</summary>
    internal static void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception)
            CrashReport.ReportException(type.ToString(), condition, stackTrace);
    }

    internal static IReadOnlyDictionary<string, string> ExtraData()
    {
        CrashReport.Log(CrashLogLevel.Verbose, "extra handler");
        var c = CultureInfo.InvariantCulture;
        var data = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["ScreenSolution"] = string.Format(c, "{0}x{1}", Screen.width, Screen.height),
            ["deviceModel"] = SystemInfo.deviceModel,
            ["deviceName"] = SystemInfo.deviceName,
            ["deviceType"] = SystemInfo.deviceType.ToString(),
            ["deviceUId"] = SystemInfo.deviceUniqueIdentifier,
            ["gDId"] = SystemInfo.graphicsDeviceID.ToString(c),
            ["gDName"] = SystemInfo.graphicsDeviceName,
            ["gDVdr"] = SystemInfo.graphicsDeviceVendor,
            ["gDVer"] = SystemInfo.graphicsDeviceVersion,
            ["gDVdrID"] = SystemInfo.graphicsDeviceVendorID.ToString(c),
            ["graphicsMemorySize"] = SystemInfo.graphicsMemorySize.ToString(c),
            ["systemMemorySize"] = SystemInfo.systemMemorySize.ToString(c),
            ["HostVersion"] = Application.engineVersion,
        };
        CrashReport.Log(CrashLogLevel.Info, "Package extra data");
        return data;
    }

    internal static void Reset()
    {
        if (subscribed)
            Application.logMessageReceived -= OnLog;
        subscribed = false;
    }
}
