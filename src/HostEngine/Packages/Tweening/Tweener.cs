namespace HostEngine;

/// <summary>
/// The state of one running tween of <see cref="Tweening"/>. Instances are pooled and reused; a
/// <see cref="TweenHandle"/> names one use of an instance by its <see cref="version"/>, which changes
/// when the tween ends, so a handle kept after the end touches nothing.
/// </summary>
internal sealed class Tweener
{
    internal enum ValueKind : byte
    {
        Float,
        Vector2,
        Vector3,
        Color,
        Bound,
    }

    /// <summary>Stamp of the current use; bumped when the use ends.</summary>
    internal int version = 1;

    /// <summary>In the runner's list and not ended.</summary>
    internal bool active;

    internal object? target;
    internal ValueKind kind;
    internal Func<float>? getFloat;
    internal Action<float>? setFloat;
    internal Func<Vector2>? getVector2;
    internal Action<Vector2>? setVector2;
    internal Func<Vector3>? getVector3;
    internal Action<Vector3>? setVector3;
    internal Func<Color>? getColor;
    internal Action<Color>? setColor;
    internal Func<object, Vector4>? getBound;
    internal Action<object, Vector4>? setBound;

    internal Vector4 start;
    internal Vector4 end;
    internal bool started;
    internal float duration;
    internal float delay;
    internal float waited;
    internal float elapsed;
    internal Ease ease;
    internal int loops;
    internal int loopsDone;
    internal LoopType loopType;
    internal bool ignoreTimeScale;
    internal Action? onComplete;

    internal void Reset()
    {
        target = null;
        getFloat = null;
        setFloat = null;
        getVector2 = null;
        setVector2 = null;
        getVector3 = null;
        setVector3 = null;
        getColor = null;
        setColor = null;
        getBound = null;
        setBound = null;
        onComplete = null;
        start = end = default;
        started = false;
        duration = delay = waited = elapsed = 0f;
        ease = Ease.QuadOut;
        loops = 1;
        loopsDone = 0;
        loopType = LoopType.Restart;
        ignoreTimeScale = false;
    }

    internal bool Uses(Func<Delegate, bool> uses) =>
        Picks(uses, getFloat) || Picks(uses, setFloat) || Picks(uses, getVector2) || Picks(uses, setVector2)
        || Picks(uses, getVector3) || Picks(uses, setVector3) || Picks(uses, getColor) || Picks(uses, setColor)
        || Picks(uses, getBound) || Picks(uses, setBound) || Picks(uses, onComplete);

    private static bool Picks(Func<Delegate, bool> uses, Delegate? d) => d is not null && uses(d);

    internal bool TargetGone => target is EngineObject o && EngineObject.IsDestroyed(o);

    internal Vector4 Read() =>
        kind switch
        {
            ValueKind.Float => new Vector4(getFloat!(), 0f, 0f, 0f),
            ValueKind.Vector2 => getVector2!(),
            ValueKind.Vector3 => getVector3!(),
            ValueKind.Color => getColor!(),
            _ => getBound!(target!),
        };

    internal void Write(in Vector4 v)
    {
        switch (kind)
        {
            case ValueKind.Float:
                setFloat!(v.x);
                break;
            case ValueKind.Vector2:
                setVector2!(new Vector2(v.x, v.y));
                break;
            case ValueKind.Vector3:
                setVector3!(new Vector3(v.x, v.y, v.z));
                break;
            case ValueKind.Color:
                setColor!(new Color(v.x, v.y, v.z, v.w));
                break;
            default:
                setBound!(target!, v);
                break;
        }
    }

    private void WriteAt(float p) =>
        Write(new Vector4(
            start.x + (end.x - start.x) * p,
            start.y + (end.y - start.y) * p,
            start.z + (end.z - start.z) * p,
            start.w + (end.w - start.w) * p));

    /// <summary>Whether the value at the end of every cycle is the start value (an even number of yoyo cycles).</summary>
    private bool EndsOnStart => loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;

    /// <summary>Advances by <paramref name="dt"/> seconds; true when the tween has run its last cycle.</summary>
    internal bool Step(float dt)
    {
        if (waited < delay)
        {
            waited += dt;
            if (waited < delay)
                return false;
            // The part of this frame past the delay is played.
            dt = waited - delay;
            waited = delay;
        }

        if (!started)
        {
            started = true;
            start = Read();
        }

        if (!(duration > 0f))
            return true;

        elapsed += dt;
        while (elapsed >= duration)
        {
            if (loops >= 0 && loopsDone + 1 >= loops)
                return true;
            loopsDone++;
            elapsed -= duration;
        }

        var backward = loopType == LoopType.Yoyo && (loopsDone & 1) == 1;
        WriteAt(Easing.Evaluate(duration, backward ? duration - elapsed : elapsed, ease));
        return false;
    }

    /// <summary>Writes the value the tween ends on (the start value is read first if the tween never started).</summary>
    internal void WriteEnd()
    {
        if (!started)
        {
            started = true;
            start = Read();
        }

        Write(EndsOnStart ? start : end);
    }
}
