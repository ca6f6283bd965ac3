namespace HostEngine;

/// <summary>A clock that moves only when told to: tests step time without sleeping.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>A clock at <paramref name="start"/> seconds that moves only when advanced.</summary>
    public ManualClock(double start = 0)
    {
        Now = start;
    }

    /// <inheritdoc/>
    public double Now { get; private set; }

    /// <summary>Moves time forward; negative steps are refused so time stays monotonic.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock only moves forward");
        }

        Now += seconds;
    }
}
