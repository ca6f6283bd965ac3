namespace HostEngine;

/// <summary>Kinds of log messages, with the numbers scripts and forwarders rely on.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
