// The stand-alone transform tweens: a component that animates one thing of its object between a
// designer-set from and to, advancing in the engine's frame step while it is enabled, and disabling
// itself at the end of a Once play. Not tied to a UI controller.
//
// Direction: a play with forward = false runs the factor from 0 to 1 and ends on 1; a play with
// forward = true runs the same path backward in time, from 1 to 0, and ends on 0 (its end factor). A
// play that reverses a running one starts at the mirrored time, duration − playTime (limited to
// 0..duration), so the value carries on from where it was; a play in the same direction keeps its time.
using HostEngine;

namespace VuziVevide;

/// <summary>Base of the transform tweens. Enabled means playing. Main thread only.</summary>
public abstract class Tween : Behaviour
{
    /// <summary>Where the progress comes from.</summary>
    [SavedField]
    public TweenMode mode = TweenMode.Tween;

    /// <summary>The easing curve.</summary>
    [SavedField]
    public TweenType type = TweenType.Linear;

    /// <summary>The progress curve in <see cref="TweenMode.Curve"/> mode.</summary>
    [SavedField]
    public AnimationCurve? curve;

    /// <summary>Repetition.</summary>
    [SavedField]
    public TweenStyle style = TweenStyle.Once;

    /// <summary>Length of one cycle, in seconds.</summary>
    [SavedField]
    public float duration = 0.35f;

    /// <summary>Wait before playing, in seconds.</summary>
    [SavedField]
    public float delay;

    /// <summary>Which starts and repeats wait for the delay.</summary>
    [SavedField]
    public DelayAffects delayAffects = DelayAffects.PlayForward;

    /// <summary>Advance with real (unscaled) frame time.</summary>
    [SavedField]
    public bool ignoreTimeScale = true;

    /// <summary>Direction of the current play (see the file header).</summary>
    [SavedField]
    public bool forward;

    /// <summary>Delay waited so far.</summary>
    public float waitTime;

    /// <summary>Time played in the current cycle.</summary>
    public float playTime;

    // Set by a Play that enables the component (now, or when its object becomes active), so OnEnable
    // can tell a play from an activation.
    private bool starting;

    private float EndFactor => forward ? 0f : 1f;

    /// <summary>Starts a play in the given direction: timed when <paramref name="tween"/> and the duration is positive, else the end value at once.</summary>
    public void Play(bool forward, bool tween)
    {
        var reversing = enabled && forward != this.forward;
        this.forward = forward;
        if (tween && duration > 0f)
        {
            var flag = forward ? DelayAffects.PlayForward : DelayAffects.PlayReverse;
            waitTime = (delayAffects & flag) != 0 ? 0f : delay;
            if (!enabled)
                playTime = 0f;
            else
                playTime = Mathf.Clamp(reversing ? duration - playTime : playTime, 0f, duration);
            if (!isActiveAndEnabled)
                starting = true;
            enabled = true;
            return;
        }

        SetValue(EndFactor, true);
        enabled = false;
    }

    /// <summary>An activation of an enabled component starts a play by itself: forward false, the delay waited from 0.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (starting)
        {
            starting = false;
            return;
        }

        forward = false;
        waitTime = 0f;
        playTime = 0f;
    }

    protected override void OnDisable()
    {
        starting = false;
        base.OnDisable();
    }

    /// <summary>One frame of the play.</summary>
    protected override void Update()
    {
        if (!(duration > 0f))
        {
            SetValue(EndFactor, true);
            enabled = false;
            return;
        }

        var dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!TweenClock.Advance(ref waitTime, playTime, delay, dt, out var a))
            return;

        playTime = a;
        switch (style)
        {
            case TweenStyle.Once:
                if (a >= duration)
                {
                    SetValue(EndFactor, true);
                    enabled = false;
                    return;
                }

                break;
            case TweenStyle.Loop:
                if (a > duration)
                {
                    SetLoopWaitTime();
                    a = playTime % duration;
                    playTime = a;
                }

                break;
            case TweenStyle.PingPong:
                if (a > 2f * duration)
                {
                    SetLoopWaitTime();
                    a = playTime % (2f * duration);
                    playTime = a;
                }

                if (a > duration)
                    a = 2f * duration - a;
                break;
            default:
                return;
        }

        Sample(a);
    }

    /// <summary>The wait at a cycle restart: none when the repeat flag of the direction is set, else the whole delay is skipped.</summary>
    public void SetLoopWaitTime()
    {
        var flag = forward ? DelayAffects.LoopForward : DelayAffects.LoopReverse;
        waitTime = (delayAffects & flag) != 0 ? 0f : delay;
    }

    /// <summary>Writes the factor at <paramref name="time"/> seconds into the cycle; a forward play runs the cycle backward in time.</summary>
    public void Sample(float time)
    {
        var t = forward ? duration - time : time;
        SetValue(TweenClock.Progress(mode, curve, type, duration, t), false);
    }

    /// <summary>Writes the animated thing at factor <paramref name="factor"/> (0 is <c>from</c>, 1 is <c>to</c>, not clamped unless said).</summary>
    public abstract void SetValue(float factor, bool finished);
}
