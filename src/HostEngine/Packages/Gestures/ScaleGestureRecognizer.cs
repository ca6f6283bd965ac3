namespace HostEngine;

/// <summary>
/// Two fingers moving apart or together: began once their distance has changed by
/// <see cref="thresholdUnits"/>, executing on each further change, ended when fewer than two fingers
/// remain. The mouse wheel also reports as a scale about the pointer (wheel up spreads the fingers),
/// ending once the wheel has rested for <see cref="wheelIdleSeconds"/>.
/// </summary>
public sealed class ScaleGestureRecognizer : GestureRecognizer
{
    private float startDistance;
    private bool wheeling;
    private double lastWheelTime;
    private bool endedByFingers;

    /// <summary>Change of the finger distance before the gesture begins, units (default 0.15).</summary>
    public float thresholdUnits { get; set; } = 0.15f;

    /// <summary>Finger distance change for one wheel notch, units (default 0.25).</summary>
    public float wheelUnitsPerNotch { get; set; } = 0.25f;

    /// <summary>The finger distance a wheel scale starts from, units (default 2).</summary>
    public float wheelStartUnits { get; set; } = 2f;

    /// <summary>How long the wheel must rest before a wheel scale ends, seconds (default 0.25).</summary>
    public float wheelIdleSeconds { get; set; } = 0.25f;

    /// <summary>Current distance between the two fingers, pixels.</summary>
    public float scaleDistance { get; private set; }

    /// <summary>Change of <see cref="scaleDistance"/> in the latest update, pixels.</summary>
    public float distanceDelta { get; private set; }

    /// <summary>Current distance over the distance at the previous update.</summary>
    public float scaleMultiplier => scaleDistance - distanceDelta > 0f ? scaleDistance / (scaleDistance - distanceDelta) : 1f;

    /// <inheritdoc/>
    protected override bool waitsForRelease => !endedByFingers;

    /// <inheritdoc/>
    protected override void OnProcess(in GestureFrame frame)
    {
        var touches = frame.touches;
        int touchCount = touches.Length;
        double now = frame.time;
        int down = Down(touches, out var a, out var b);
        if (down >= 2)
        {
            if (wheeling)
            {
                // Fingers take over from the wheel: the wheel scale ends now, the fingers' one starts
                // from the next frame without waiting for them to lift.
                endedByFingers = state != GestureRecognizerState.Possible;
                EndWheel();
                if (endedByFingers)
                {
                    return;
                }
            }

            endedByFingers = false;
            Fingers(a, b);
            return;
        }

        if (tracking || state is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            if (wheeling)
            {
                Wheel(frame);
                return;
            }

            // A finger lifted: a scale that ran ends, one that never began fails.
            var running = state != GestureRecognizerState.Possible;
            tracking = false;
            distanceDelta = 0f;
            SetState(running ? GestureRecognizerState.Ended : GestureRecognizerState.Failed);
            return;
        }

        Wheel(frame);
    }

    private void Fingers(Vector2 a, Vector2 b)
    {
        float distance = Vector2.Distance(a, b);
        var focus = (a + b) * 0.5f;
        if (!tracking && state == GestureRecognizerState.Possible)
        {
            tracking = true;
            startDistance = distance;
            scaleDistance = distance;
            distanceDelta = 0f;
            startFocusPosition = focus;
            focusPosition = focus;
            return;
        }

        float previous = scaleDistance;
        focusPosition = focus;
        if (state == GestureRecognizerState.Possible)
        {
            if (MathF.Abs(distance - startDistance) >= UnitsToPixels(thresholdUnits))
            {
                scaleDistance = distance;
                distanceDelta = distance - previous;
                SetState(GestureRecognizerState.Began);
            }
            else
            {
                // Keep the latest distance so the first update reports only its own frame's change.
                scaleDistance = distance;
            }

            return;
        }

        if (distance != previous)
        {
            scaleDistance = distance;
            distanceDelta = distance - previous;
            SetState(GestureRecognizerState.Executing);
        }
    }

    private void Wheel(in GestureFrame frame)
    {
        double now = frame.time;
        float notches = frame.scrollDelta.y;
        if (notches == 0f)
        {
            if (wheeling && now - lastWheelTime >= wheelIdleSeconds)
            {
                EndWheel();
            }

            return;
        }

        lastWheelTime = now;
        float change = notches * UnitsToPixels(wheelUnitsPerNotch);
        var pointer = frame.pointer;
        if (!wheeling)
        {
            wheeling = true;
            tracking = true;
            startDistance = UnitsToPixels(wheelStartUnits);
            scaleDistance = startDistance;
            startFocusPosition = pointer;
        }

        focusPosition = pointer;
        float next = MathF.Max(1f, scaleDistance + change);
        distanceDelta = next - scaleDistance;
        scaleDistance = next;
        SetState(state == GestureRecognizerState.Possible ? GestureRecognizerState.Began : GestureRecognizerState.Executing);
    }

    private void EndWheel()
    {
        wheeling = false;
        distanceDelta = 0f;
        if (state is GestureRecognizerState.Began or GestureRecognizerState.Executing)
        {
            SetState(GestureRecognizerState.Ended);
        }
        else
        {
            tracking = false;
        }
    }

    /// <summary>The fingers still down this frame; the first two (by finger id) in <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static int Down(ReadOnlySpan<Touch> touches, out Vector2 a, out Vector2 b)
    {
        a = b = Vector2.zero;
        int idA = int.MaxValue;
        int idB = int.MaxValue;
        int down = 0;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }

            down++;
            if (t.fingerId < idA)
            {
                idB = idA;
                b = a;
                idA = t.fingerId;
                a = t.position;
            }
            else if (t.fingerId < idB)
            {
                idB = t.fingerId;
                b = t.position;
            }
        }

        return down;
    }
}
