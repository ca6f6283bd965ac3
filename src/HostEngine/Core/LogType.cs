namespace HostEngine;

/// <summary>Kinds of log messages, with the numbers scripts and forwarders rely on.</summary>
public enum LogType
{
    /// <summary>An error logged by the game or the engine.</summary>
    Error = 0,
    /// <summary>A failed assertion.</summary>
    Assert = 1,
    /// <summary>A warning.</summary>
    Warning = 2,
    /// <summary>An information line.</summary>
    Log = 3,
    /// <summary>An exception that was caught and logged.</summary>
    Exception = 4,
}
