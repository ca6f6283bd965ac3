namespace HostEngine;

/// <summary>
/// A single tap: one finger down and up again within <see cref="thresholdSeconds"/>, moving at most
/// <see cref="thresholdUnits"/>. A discrete gesture: it goes straight to
/// <see cref="GestureRecognizerState.Ended"/> on the release, or fails.
/// </summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    private double downTime;

    /// <summary>Fingers a tap takes (default 1).</summary>
    public int numberOfTouchesRequired { get; set; } = 1;

    /// <summary>Longest press that still is a tap, seconds (default 0.4).</summary>
    public float thresholdSeconds { get; set; } = 0.4f;

    /// <summary>Farthest the finger may move and still tap, units (default 0.35).</summary>
    public float thresholdUnits { get; set; } = 0.35f;

    /// <inheritdoc/>
    protected override void OnProcess(in GestureFrame frame)
    {
        var touches = frame.touches;
        int touchCount = touches.Length;
        double now = frame.time;
        var focus = Focus(touches, out int down);
        if (!tracking)
        {
            if (touchCount == numberOfTouchesRequired && down == touchCount && AllBegan(touches))
            {
                tracking = true;
                downTime = now;
                startFocusPosition = focus;
                focusPosition = focus;
            }

            return;
        }

        if (touchCount != numberOfTouchesRequired)
        {
            Fail(focus);
            return;
        }

        focusPosition = focus;
        if (now - downTime > thresholdSeconds || Vector2.Distance(focus, startFocusPosition) > UnitsToPixels(thresholdUnits))
        {
            Fail(focus);
            return;
        }

        if (down == 0)
        {
            tracking = false;
            SetState(GestureRecognizerState.Ended);
        }
    }

    private void Fail(Vector2 focus)
    {
        focusPosition = focus;
        tracking = false;
        SetState(GestureRecognizerState.Failed);
    }

    private static bool AllBegan(ReadOnlySpan<Touch> touches)
    {
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].phase != TouchPhase.Began)
            {
                return false;
            }
        }

        return touches.Length > 0;
    }
}
