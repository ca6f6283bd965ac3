// The tween runner: animates a float, a 2D or 3D vector or a colour from its current value to an end
// value through a getter and a setter (or an engine property, see TweenShortcuts), with a duration,
// an easing curve, a delay, loops, real or game time, and a completion action; tweens are killed one
// by one or by the object they belong to. The engine's frame loop steps it once per frame, after the
// frame steps of the behaviours. Tween states are pooled and the running list is walked in place, so
// the steady state allocates nothing. A setter that fails ends its tween (logged) without stopping the
// others; a tween whose target scene object is destroyed ends silently. Main thread only.
namespace HostEngine;

/// <summary>Starts, steps and kills tweens. Main thread only.</summary>
public static class Tweening
{
    private const int MaxPooled = 4096;

    private static Tweener[] running = new Tweener[64];
    private static int count;
    private static readonly Stack<Tweener> Pool = new();
    // Walks of the list in progress (a frame step, a kill by target); the list is compacted only outside them.
    private static int walking;
    private static bool holes;

    /// <summary>The number of tweens running (waiting out a delay included).</summary>
    public static int activeCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++)
            {
                if (running[i].active)
                    n++;
            }

            return n;
        }
    }

    /// <summary>Tweens a float from <paramref name="getter"/>'s value at the start to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Start(Tweener.ValueKind.Float, new Vector4(endValue, 0f, 0f, 0f), duration);
        t.getFloat = getter;
        t.setFloat = setter;
        return new TweenHandle(t);
    }

    /// <summary>Tweens a 2D vector from the getter's value at the start to <paramref name="endValue"/>.</summary>
    public static TweenHandle ToVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Start(Tweener.ValueKind.Vector2, endValue, duration);
        t.getVector2 = getter;
        t.setVector2 = setter;
        return new TweenHandle(t);
    }

    /// <summary>Tweens a 3D vector from the getter's value at the start to <paramref name="endValue"/>.</summary>
    public static TweenHandle ToVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Start(Tweener.ValueKind.Vector3, endValue, duration);
        t.getVector3 = getter;
        t.setVector3 = setter;
        return new TweenHandle(t);
    }

    /// <summary>Tweens a colour (all four channels) from the getter's value at the start to <paramref name="endValue"/>.</summary>
    public static TweenHandle ToColor(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Start(Tweener.ValueKind.Color, endValue, duration);
        t.getColor = getter;
        t.setColor = setter;
        return new TweenHandle(t);
    }

    /// <summary>
    /// Tweens a value of <paramref name="target"/> through accessors that take the target, so shortcuts
    /// need no closure: pass static lambdas. The target is the tween's target.
    /// </summary>
    public static TweenHandle To(object target, Func<object, Vector4> getter, Action<object, Vector4> setter, Vector4 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Start(Tweener.ValueKind.Bound, endValue, duration);
        t.target = target;
        t.getBound = getter;
        t.setBound = setter;
        return new TweenHandle(t);
    }

    private static Tweener Start(Tweener.ValueKind kind, Vector4 end, float duration)
    {
        var t = Pool.Count > 0 ? Pool.Pop() : new Tweener();
        t.Reset();
        t.kind = kind;
        t.end = end;
        t.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        t.active = true;
        if (count == running.Length)
            Array.Resize(ref running, running.Length * 2);
        running[count++] = t;
        return t;
    }

    /// <summary>
    /// Ends every tween whose target is <paramref name="target"/>; with <paramref name="complete"/> each writes
    /// its end value and runs its completion action. Returns how many were ended.
    /// </summary>
    public static int Kill(object? target, bool complete) =>
        target is null ? 0 : EndEach(target, static (t, target) => ReferenceEquals(t.target, target), complete);

    /// <summary>As <see cref="Kill(object, bool)"/> without completing.</summary>
    public static int Kill(object? target) => Kill(target, false);

    /// <summary>Ends every running tween (see <see cref="Kill(object, bool)"/>); returns how many were ended.</summary>
    public static int KillAll(bool complete) => EndEach<object?>(null, static (_, _) => true, complete);

    /// <summary>
    /// Ends, without completing, every tween whose getter, setter or completion action <paramref name="uses"/>
    /// picks (the tweens of a script runtime that is being thrown away). Returns how many were ended.
    /// </summary>
    public static int KillUsing(Func<Delegate, bool> uses)
    {
        ArgumentNullException.ThrowIfNull(uses);
        return EndEach(uses, static (t, uses) => t.Uses(uses), complete: false);
    }

    // Ends each running tween that picks chooses; returns how many. Completion actions may start or kill
    // tweens: the list is walked up to its length at the start.
    private static int EndEach<TState>(TState state, Func<Tweener, TState, bool> picks, bool complete)
    {
        var n = 0;
        walking++;
        try
        {
            var end = count;
            for (var i = 0; i < end; i++)
            {
                var t = running[i];
                if (t.active && picks(t, state))
                {
                    End(t, complete);
                    n++;
                }
            }
        }
        finally
        {
            walking--;
            Compact();
        }

        return n;
    }

    /// <summary>Whether a tween with target <paramref name="target"/> is running.</summary>
    public static bool IsTweening(object? target)
    {
        if (target is null)
            return false;
        for (var i = 0; i < count; i++)
        {
            if (running[i].active && ReferenceEquals(running[i].target, target))
                return true;
        }

        return false;
    }

    internal static void End(Tweener t, bool complete)
    {
        if (!t.active)
            return;
        Action? done = null;
        if (complete && !t.TargetGone)
        {
            try
            {
                t.WriteEnd();
                done = t.onComplete;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        Retire(t);
        if (done is not null)
        {
            try
            {
                done();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    // Leaves the list on the next compaction; the handle stops working at once.
    private static void Retire(Tweener t)
    {
        t.active = false;
        t.version++;
        holes = true;
        Compact();
    }

    /// <summary>
    /// Advances every running tween by one frame: <paramref name="deltaTime"/> (game time) or
    /// <paramref name="unscaledDeltaTime"/> (real time) seconds as each tween chose. Tweens started
    /// during the pass begin with the next one. Called once per frame by the engine's frame loop.
    /// </summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (count == 0)
            return;
        walking++;
        try
        {
            var end = count;
            for (var i = 0; i < end; i++)
            {
                var t = running[i];
                if (!t.active)
                    continue;
                if (t.TargetGone)
                {
                    Retire(t);
                    continue;
                }

                bool finished;
                try
                {
                    finished = t.Step(t.ignoreTimeScale ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Retire(t);
                    continue;
                }

                if (finished)
                    End(t, complete: true);
            }
        }
        finally
        {
            walking--;
            Compact();
        }
    }

    private static void Compact()
    {
        if (!holes || walking > 0)
            return;
        holes = false;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.active)
            {
                running[kept++] = t;
                continue;
            }

            t.Reset();
            if (Pool.Count < MaxPooled)
                Pool.Push(t);
        }

        Array.Clear(running, kept, count - kept);
        count = kept;
    }

    /// <summary>Forgets every tween without writing or completing anything (a new engine starts clean).</summary>
    internal static void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            running[i].active = false;
            running[i].version++;
            running[i].Reset();
        }

        Array.Clear(running, 0, count);
        count = 0;
        holes = false;
        walking = 0;
    }
}
