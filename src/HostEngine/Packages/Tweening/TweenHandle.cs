namespace HostEngine;

/// <summary>
/// One tween started through <see cref="Tweening"/>. The setters return the handle, so they chain:
/// <c>image.TweenFillAmount(1f, 0.5f).SetEase(Ease.CubicOut).OnComplete(done)</c>. Once the tween has
/// ended (completed or killed) the handle is inert: setters and kills do nothing, and it reads as not active.
/// Settings apply from the next frame step; set them right after starting the tween.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tweener? tweener;
    private readonly int version;

    internal TweenHandle(Tweener tweener)
    {
        this.tweener = tweener;
        version = tweener.version;
    }

    private Tweener? Live => tweener is not null && tweener.version == version && tweener.active ? tweener : null;

    /// <summary>Whether the tween is still running (waiting out its delay included).</summary>
    public bool isActive => Live is not null;

    /// <summary>The object the tween belongs to (for <see cref="Tweening.Kill(object, bool)"/>), or none.</summary>
    public object? target => Live?.target;

    /// <summary>Chooses the easing curve (default <see cref="Ease.QuadOut"/>).</summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t)
            t.ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before the tween starts (and reads its start value).</summary>
    public TweenHandle SetDelay(float delay)
    {
        if (Live is { } t)
            t.delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (−1: without end; 0 counts as 1), each restarting.</summary>
    public TweenHandle SetLoops(int loops) => SetLoops(loops, LoopType.Restart);

    /// <summary>Plays <paramref name="loops"/> cycles (−1: without end; 0 counts as 1) of the given kind.</summary>
    public TweenHandle SetLoops(int loops, LoopType loopType)
    {
        if (Live is { } t)
        {
            t.loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.loopType = loopType;
        }

        return this;
    }

    /// <summary>Advances with real (unscaled) frame time when true, with game (scaled) time when false (the default).</summary>
    public TweenHandle SetIgnoreTimeScale(bool ignoreTimeScale)
    {
        if (Live is { } t)
            t.ignoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Names the object the tween belongs to; a destroyed scene object or component as target ends the tween silently.</summary>
    public TweenHandle SetTarget(object? target)
    {
        if (Live is { } t)
            t.target = target;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> once when the tween completes (also when killed with completion), not when killed without.</summary>
    public TweenHandle OnComplete(Action? action)
    {
        if (Live is { } t)
            t.onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion action does not run.</summary>
    public void Kill() => Kill(false);

    /// <summary>Stops the tween; with <paramref name="complete"/> its end value is written and its completion action runs.</summary>
    public void Kill(bool complete)
    {
        if (Live is { } t)
            Tweening.End(t, complete);
    }

    /// <summary>True when both handles name the same run of the same tween (a recycled tween gives new handles).</summary>
    public bool Equals(TweenHandle other) => ReferenceEquals(tweener, other.tweener) && version == other.version;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(tweener, version);

    /// <summary>True when both handles name the same run of the same tween.</summary>
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    /// <summary>True when the handles name different tweens or different runs of one.</summary>
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
