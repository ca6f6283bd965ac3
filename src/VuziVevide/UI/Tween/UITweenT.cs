namespace VuziVevide;

/// <summary>
/// A UI tween of a value of type <typeparamref name="T"/>: entry i of <see cref="values"/> is the value for
/// state i of its controller. Each play starts from the value read from the scene, so a play that
/// interrupts another continues from where that one got to. A state without an entry holds the value.
/// </summary>
public abstract class UITween<T> : UITween
{
    /// <summary>The target value per controller state.</summary>
    [HostEngine.SavedField]
    public List<T> values = [];

    /// <summary>The value at the start of the current play.</summary>
    public T from = default!;

    /// <summary>The target of the current play.</summary>
    public T to = default!;

    /// <inheritdoc />
    public override void TweenBegin()
    {
        from = _GetValue();
        var state = controller?.state ?? -1;
        to = state >= 0 && state < values.Count ? values[state] : from;
    }

    /// <inheritdoc />
    public override void TweenUpdate(float t) => _SetValue(from, to, t);

    /// <inheritdoc />
    public override void TweenEnd() => _SetValue(to);

    /// <summary>Reads the current value from the scene.</summary>
    public abstract T _GetValue();

    /// <summary>Writes <paramref name="value"/>.</summary>
    public abstract void _SetValue(T value);

    /// <summary>Writes the value at progress <paramref name="t"/> between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public abstract void _SetValue(T from, T to, float t);
}
