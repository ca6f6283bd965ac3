namespace Bench.Targets;

/// <summary>
/// The target a benchmark row must meet, declared on its method so a new suite joins the targets
/// table (<c>--targets</c>) by declaring its own. The ratio is this row's time per operation in its
/// fastest iteration over its baseline's, measured in the same run: by default the baseline of the same class and
/// category, or the row named by <see cref="Against"/>. A throughput target "at least 0.7× the
/// baseline's rate" is a time ratio of at most 1 / 0.7.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class TargetAttribute : Attribute
{
    /// <summary>A row that must cost at most <paramref name="maxRatio"/> times its baseline; 0 states no time target.</summary>
    public TargetAttribute(double maxRatio)
    {
        MaxRatio = maxRatio;
    }

    /// <summary>The most this row may cost relative to its baseline (0: no time target).</summary>
    public double MaxRatio { get; }

    /// <summary>The method of the same class to compare against, when it is not the class's (or category's) baseline.</summary>
    public string? Against { get; set; }

    /// <summary>The most managed bytes one operation may allocate; negative (the default) states no allocation target.</summary>
    public long MaxAllocatedBytes { get; set; } = -1;

    /// <summary>How the target reads in the table, when the plain figure would mislead (e.g. "≥ 0.7× rate").</summary>
    public string? Text { get; set; }
}
