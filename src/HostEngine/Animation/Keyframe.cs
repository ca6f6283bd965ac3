namespace HostEngine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: the value at a time and the slopes on either side of it
/// (value units per second). An infinite slope on either side of a segment makes that segment a step.
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    /// <summary>Time of the key, in seconds (or any unit the curve's user chooses).</summary>
    public float time;

    /// <summary>Value at <see cref="time"/>.</summary>
    public float value;

    /// <summary>Slope arriving at the key from the previous one.</summary>
    public float inTangent;

    /// <summary>Slope leaving the key toward the next one.</summary>
    public float outTangent;

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    /// <summary>A key with the given tangents.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    /// <summary>True when time, value and both tangents are exactly equal.</summary>
    public readonly bool Equals(Keyframe other) =>
        time.Equals(other.time) && value.Equals(other.value) && inTangent.Equals(other.inTangent) && outTangent.Equals(other.outTangent);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);

    /// <summary>Exact field-by-field equality.</summary>
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    /// <summary>True when any field differs.</summary>
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({time}, {value}, in {inTangent}, out {outTangent})");
}
