// Touch-gesture recognisers: tap, long-press (also a drag from touch-down) and scale, fed once per
// frame by the GestureDispatcher from the input snapshot's touches. Positions are pixels with the
// origin at the bottom-left; distances in "units" are inches, turned into pixels through Screen.dpi.
// Depends on Input, Screen and Time only. Main thread only.
namespace HostEngine;

/// <summary>
/// The base of the gesture recognisers: a state with a state-changed event, the current and the
/// start focus point, and fail links (this recogniser only succeeds once each recogniser it
/// requires to fail has failed). Registered with <see cref="GestureDispatcher"/> to receive touches;
/// <see cref="Dispose"/> takes it out and silences it.
/// </summary>
public abstract class GestureRecognizer : IDisposable
{
    private readonly List<GestureRecognizer> requiredToFail = [];
    private GestureRecognizerState pending;
    private bool hasPending;
    private bool waitForRelease;

    /// <summary>The current state.</summary>
    public GestureRecognizerState state { get; private set; } = GestureRecognizerState.Possible;

    /// <summary>Raised on each state change but the silent return to <see cref="GestureRecognizerState.Possible"/>.</summary>
    public event Action<GestureRecognizer>? stateUpdated;

    /// <summary>The current focus point (the mean of the tracked touches), pixels.</summary>
    public Vector2 focusPosition { get; protected set; }

    /// <summary>The focus point when the tracked touches went down, pixels.</summary>
    public Vector2 startFocusPosition { get; protected set; }

    /// <summary>Whether <see cref="Dispose"/> was called.</summary>
    public bool isDisposed { get; private set; }

    /// <summary>True from the moment this recogniser began (or ended, for a tap) until its touches are all lifted.</summary>
    internal bool succeededThisSequence { get; private set; }

    /// <summary>True while touches are being watched and nothing is decided yet.</summary>
    protected bool tracking { get; set; }

    /// <summary>The recognisers that have to fail before this one may succeed.</summary>
    public IReadOnlyList<GestureRecognizer> failureRequirements => requiredToFail;

    /// <summary>Makes this recogniser wait for <paramref name="other"/> to fail; none or itself is ignored.</summary>
    public void RequireGestureRecognizerToFail(GestureRecognizer? other)
    {
        if (other is null || ReferenceEquals(other, this) || requiredToFail.Contains(other))
        {
            return;
        }

        requiredToFail.Add(other);
    }

    /// <summary>Drops the requirement that <paramref name="other"/> fails first.</summary>
    public void RemoveFailureRequirement(GestureRecognizer? other)
    {
        if (other is not null)
        {
            requiredToFail.Remove(other);
        }
    }

    /// <summary>Pixels for a distance in units (inches) on this screen.</summary>
    public static float UnitsToPixels(float units) => units * (Screen.dpi > 0f ? Screen.dpi : 96f);

    /// <summary>One frame of touches; called by the dispatcher once per frame.</summary>
    internal void Process(in GestureFrame frame)
    {
        var touches = frame.touches;
        if (isDisposed)
        {
            return;
        }

        int count = touches.Length;
        if (state is GestureRecognizerState.Ended or GestureRecognizerState.Failed)
        {
            // The next sequence starts only once every finger of this one is lifted.
            state = GestureRecognizerState.Possible;
            tracking = false;
            hasPending = false;
            waitForRelease = waitsForRelease && AnyContinuing(touches);
            if (!waitForRelease)
            {
                succeededThisSequence = false;
            }
        }

        if (waitForRelease)
        {
            if (!AllLifting(touches))
            {
                return;
            }

            waitForRelease = false;
            succeededThisSequence = false;
            if (count > 0 && !AnyBegan(touches))
            {
                return;
            }
        }
        else if (count == 0 && !tracking && state == GestureRecognizerState.Possible)
        {
            succeededThisSequence = false;
        }

        if (hasPending)
        {
            ResolvePending();
            if (hasPending || state != GestureRecognizerState.Possible)
            {
                return;
            }
        }

        OnProcess(frame);
    }

    /// <summary>Whether, after ending or failing, the fingers still down must all lift before the next recognition (default true).</summary>
    protected virtual bool waitsForRelease => true;

    /// <summary>The recogniser's own reading of this frame's touches.</summary>
    protected abstract void OnProcess(in GestureFrame frame);

    /// <summary>
    /// Moves to <paramref name="next"/>. Reaching <see cref="GestureRecognizerState.Began"/> (or
    /// <see cref="GestureRecognizerState.Ended"/> straight from possible) first asks the fail links:
    /// a required recogniser that succeeded makes this one fail, one still deciding holds the change
    /// back until it has decided.
    /// </summary>
    protected void SetState(GestureRecognizerState next)
    {
        bool starting = state == GestureRecognizerState.Possible && next is (GestureRecognizerState.Began or GestureRecognizerState.Ended);
        if (starting && requiredToFail.Count > 0)
        {
            switch (Requirements())
            {
                case Verdict.Succeeded:
                    Change(GestureRecognizerState.Failed);
                    return;
                case Verdict.Undecided:
                    pending = next;
                    hasPending = true;
                    return;
            }
        }

        Change(next);
    }

    private void ResolvePending()
    {
        switch (Requirements())
        {
            case Verdict.Succeeded:
                hasPending = false;
                Change(GestureRecognizerState.Failed);
                break;
            case Verdict.Failed:
                hasPending = false;
                Change(pending);
                break;
        }
    }

    private Verdict Requirements()
    {
        var verdict = Verdict.Failed;
        foreach (var other in requiredToFail)
        {
            if (other.isDisposed)
            {
                continue;
            }

            if (other.succeededThisSequence || other.state is GestureRecognizerState.Began or GestureRecognizerState.Executing)
            {
                return Verdict.Succeeded;
            }

            if (other.tracking || other.hasPending)
            {
                verdict = Verdict.Undecided;
            }
        }

        return verdict;
    }

    private void Change(GestureRecognizerState next)
    {
        state = next;
        if (next is GestureRecognizerState.Began or GestureRecognizerState.Ended)
        {
            succeededThisSequence = true;
        }

        if (next is GestureRecognizerState.Ended or GestureRecognizerState.Failed)
        {
            tracking = false;
        }

        stateUpdated?.Invoke(this);
    }

    /// <summary>Whether every touch of this frame is lifting or gone.</summary>
    private static bool AllLifting(ReadOnlySpan<Touch> touches)
    {
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a touch of this frame was already down before it (moving or resting).</summary>
    private static bool AnyContinuing(ReadOnlySpan<Touch> touches)
    {
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].phase is TouchPhase.Moved or TouchPhase.Stationary)
            {
                return true;
            }
        }

        return false;
    }

    private static bool AnyBegan(ReadOnlySpan<Touch> touches)
    {
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].phase == TouchPhase.Began)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The mean position of this frame's touches that are still down (lifting ones included when none is).</summary>
    protected static Vector2 Focus(ReadOnlySpan<Touch> touches, out int down)
    {
        var sum = Vector2.zero;
        var all = Vector2.zero;
        down = 0;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            all += t.position;
            if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                sum += t.position;
                down++;
            }
        }

        return down > 0 ? sum / down : touches.Length > 0 ? all / touches.Length : Vector2.zero;
    }

    /// <summary>Takes the recogniser out of the dispatcher and silences it for good.</summary>
    public void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        isDisposed = true;
        tracking = false;
        hasPending = false;
        stateUpdated = null;
        requiredToFail.Clear();
        GestureDispatcher.RemoveGesture(this);
        GC.SuppressFinalize(this);
    }

    private enum Verdict
    {
        Failed,
        Undecided,
        Succeeded,
    }
}
