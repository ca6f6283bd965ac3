namespace HostEngine;

/// <summary>The platform cannot run here (for example no display); the message says what to do.</summary>
public sealed class PlatformUnavailableException : Exception
{
    /// <summary>The platform could not start, for no stated reason.</summary>
    public PlatformUnavailableException()
    {
    }

    /// <summary>The platform could not start (no display, no graphics device and the like), with the reason.</summary>
    public PlatformUnavailableException(string message)
        : base(message)
    {
    }

    /// <summary>The platform could not start, with the reason and the underlying error.</summary>
    public PlatformUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
