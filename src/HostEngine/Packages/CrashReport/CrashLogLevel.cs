namespace HostEngine;

/// <summary>Levels of the crash-report SDK's own log, most severe first.</summary>
public enum CrashLogLevel
{
    Off = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
    Debug = 4,
    Verbose = 5,
}
