namespace HostEngine;

/// <summary>A monotonic time source in seconds.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start; never decreases.</summary>
    double Now { get; }
}
