namespace HostEngine;

/// <summary>
/// A call a clip makes at a time of its own: the method <see cref="functionName"/> of the components
/// of the playing object, with <see cref="stringParameter"/> as its one text (or no argument when the
/// method takes none). Delivered by the engine's native message path, so the method may be private.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>An event without a name or time (set them before adding it to a clip).</summary>
    public AnimationEvent()
    {
    }

    /// <summary>An event calling <paramref name="functionName"/> at <paramref name="time"/> seconds into the clip.</summary>
    public AnimationEvent(float time, string functionName, string? stringParameter = null)
    {
        this.time = time;
        this.functionName = functionName;
        this.stringParameter = stringParameter;
    }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    /// <summary>The method called on the components of the playing object.</summary>
    public string functionName { get; set; } = string.Empty;

    /// <summary>The text handed to the method, or none.</summary>
    public string? stringParameter { get; set; }

    /// <inheritdoc/>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{functionName}({stringParameter}) at {time}");
}
