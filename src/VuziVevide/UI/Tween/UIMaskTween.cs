namespace VuziVevide;

/// <summary>
/// A UI tween of a boolean: bit i of <see cref="mask"/> is the value for state i (states above 31 wrap to
/// bit state &amp; 31). The value is applied once, at the end of a play: after delay and duration when
/// timed, at once when immediate; a looping play never ends and so never applies it.
/// </summary>
public abstract class UIMaskTween : UITween
{
    /// <summary>The value per state, one bit each; all set by default.</summary>
    [HostEngine.SavedField]
    public int mask = -1;

    /// <inheritdoc />
    public override void TweenBegin()
    {
    }

    /// <inheritdoc />
    public override void TweenUpdate(float t)
    {
    }

    /// <inheritdoc />
    public override void TweenEnd()
    {
        var state = controller?.state ?? 0;
        _SetValue((mask & (1 << (state & 31))) != 0);
    }

    /// <summary>Writes the boolean.</summary>
    public abstract void _SetValue(bool value);
}
