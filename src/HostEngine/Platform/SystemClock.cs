using System.Diagnostics;

namespace HostEngine;

/// <summary>Real monotonic time from the high-resolution timer, starting at zero when created.</summary>
public sealed class SystemClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    /// <inheritdoc/>
    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
