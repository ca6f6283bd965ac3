// The base of the UI tween components. A UI node (UIComponent) hands every controller switch to each
// tween it lists; the tween answering that controller animates toward the value of the new state
// (after its delay, with its easing curve or designer curve, once, looping or back and forth) while
// the UI manager calls it each frame, and reports to the controller when done, so the node's
// completion action runs once every tween has reported.
//
// Reporting rules that keep the controller's count right:
// - each tween reports at most once per Play (a looping tween at the end of its first cycle only);
// - a tween unregisters and clears its play state before it reports, and a report that starts a new
//   play of this tween (a completion action switching the same controller again) ends the old step;
// - a tween destroyed mid-play reports only if it has not reported yet.
using HostEngine;

namespace VuziVevide;

/// <summary>
/// A tween component driven by its node's controllers (see <see cref="UIComponent"/>). Main thread only:
/// <see cref="Play"/> runs inside the node's switch, <see cref="OnUpdate"/> inside the UI manager's frame update.
/// </summary>
public abstract class UITween : Behaviour, ITweenUpdate
{
    /// <summary>Index, in the owning node's controller list, of the one controller this tween answers to.</summary>
    [SavedField]
    public int index;

    /// <summary>Where the progress comes from.</summary>
    [SavedField]
    public TweenMode mode = TweenMode.Tween;

    /// <summary>The easing curve in <see cref="TweenMode.Tween"/> mode.</summary>
    [SavedField]
    public TweenType type = TweenType.Linear;

    /// <summary>The progress curve in <see cref="TweenMode.Curve"/> mode; its last key falls on the end of the cycle.</summary>
    [SavedField]
    public AnimationCurve? curve;

    /// <summary>Repetition.</summary>
    [SavedField]
    public TweenStyle style = TweenStyle.Once;

    /// <summary>Length of one cycle, in seconds; 0 or less makes every play immediate.</summary>
    [SavedField]
    public float duration = 0.35f;

    /// <summary>Wait before playing, in seconds.</summary>
    [SavedField]
    public float delay;

    /// <summary>When the delay is waited (the forward flags only).</summary>
    [SavedField]
    public DelayAffects delayAffects = DelayAffects.PlayForward;

    /// <summary>Advance with real (unscaled) frame time rather than game time.</summary>
    [SavedField]
    public bool ignoreTimeScale = true;

    /// <summary>Time waited so far of the current delay.</summary>
    public float waitTime;

    /// <summary>Time played so far of the current cycle.</summary>
    public float playTime;

    /// <summary>A timed play has started and not ended.</summary>
    public bool playing;

    /// <summary>The current play has reported to its controller.</summary>
    private bool reported;

    /// <summary>Counts plays, so a step that reported can tell whether the report started a new one.</summary>
    private int plays;

    /// <summary>The controller of the current play.</summary>
    public UIComponent.Controller? controller { get; set; }

    /// <summary>
    /// A controller of the owning node entered a state: <paramref name="controllerIndex"/> is its index in
    /// the node's list, <paramref name="tween"/> whether the change is animated. A switch of another
    /// controller is reported at once and leaves a running play of this tween alone.
    /// </summary>
    public void Play(UIComponent.Controller controller, int controllerIndex, bool tween)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controllerIndex != index)
        {
            controller.Callback();
            return;
        }

        this.controller = controller;
        plays++;
        reported = false;
        if (tween && duration > 0f)
        {
            waitTime = (delayAffects & DelayAffects.PlayForward) != 0 ? 0f : delay;
            playTime = 0f;
            UIManager.AddUpdate(this);
            TweenBegin();
            playing = true;
            return;
        }

        var play = plays;
        TweenBegin();
        TweenEnd();
        if (play != plays)
            return;
        // Out of the frame list before the report: the report may start a new timed play of this tween.
        UIManager.RemoveUpdate(this);
        playing = false;
        Report(controller);
    }

    private void Report(UIComponent.Controller to)
    {
        if (reported)
            return;
        reported = true;
        to.Callback();
    }

    /// <summary>One frame of the play; called by the UI manager while registered.</summary>
    public virtual void OnUpdate()
    {
        var c = controller;
        if (c is null)
        {
            UIManager.RemoveUpdate(this);
            return;
        }

        var dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!TweenClock.Advance(ref waitTime, playTime, delay, dt, out var a))
            return;

        playTime = a;
        var play = plays;
        switch (style)
        {
            case TweenStyle.Once:
                if (a < duration)
                {
                    Sample(a);
                    return;
                }

                TweenEnd();
                if (play != plays)
                    return;
                playing = false;
                UIManager.RemoveUpdate(this);
                Report(c);
                return;
            case TweenStyle.Loop:
                if (a > duration)
                {
                    Report(c);
                    if (play != plays)
                        return;
                    SetLoopWaitTime();
                    a = playTime % duration;
                    playTime = a;
                }

                Sample(a);
                return;
            case TweenStyle.PingPong:
                if (a > 2f * duration)
                {
                    Report(c);
                    if (play != plays)
                        return;
                    SetLoopWaitTime();
                    a = playTime % (2f * duration);
                    playTime = a;
                }

                if (a > duration)
                    a = 2f * duration - a;
                Sample(a);
                return;
            default:
                return;
        }
    }

    /// <summary>Applies the progress at <paramref name="time"/> seconds into the cycle through <see cref="TweenUpdate"/>.</summary>
    public void Sample(float time) => TweenUpdate(TweenClock.Progress(mode, curve, type, duration, time));

    /// <summary>The wait at a cycle restart: none when <see cref="DelayAffects.LoopForward"/> is set, else the whole delay is skipped.</summary>
    public void SetLoopWaitTime() => waitTime = (delayAffects & DelayAffects.LoopForward) != 0 ? 0f : delay;

    /// <summary>A play starts (timed or immediate): read the start and choose the target for the controller's state.</summary>
    public abstract void TweenBegin();

    /// <summary>Writes the value at progress <paramref name="t"/> (not clamped here; Back and Elastic leave 0..1).</summary>
    public abstract void TweenUpdate(float t);

    /// <summary>Writes the final value of the play.</summary>
    public abstract void TweenEnd();

    /// <summary>Leaves the frame list; a play still running that has not reported reports now, so the node's completion is not held back.</summary>
    protected override void OnDestroy()
    {
        UIManager.RemoveUpdate(this);
        if (playing && controller is { } c)
        {
            playing = false;
            Report(c);
        }

        base.OnDestroy();
    }
}
