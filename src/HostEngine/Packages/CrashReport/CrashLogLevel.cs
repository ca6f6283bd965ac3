namespace HostEngine;

/// <summary>Levels of the crash-report SDK's own log, most severe first.</summary>
public enum CrashLogLevel
{
    /// <summary>The SDK logs nothing.</summary>
    Off = 0,
    /// <summary>Only its errors.</summary>
    Error = 1,
    /// <summary>Errors and warnings.</summary>
    Warning = 2,
    /// <summary>Errors, warnings and information lines.</summary>
    Info = 3,
    /// <summary>Everything above and debugging detail.</summary>
    Debug = 4,
    /// <summary>Everything, including each step of a report.</summary>
    Verbose = 5,
}
