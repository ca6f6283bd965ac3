namespace HostEngine;

/// <summary>
/// A press held for <see cref="minimumDurationSeconds"/> without moving more than
/// <see cref="thresholdUnits"/>, then followed while the fingers move: began, executing on each
/// move, ended on release (or when the finger count leaves its range). With a minimum duration of
/// 0 it begins on the touch-down frame, which makes it a drag. <see cref="IsTap"/> tells whether the
/// press so far also counts as a tap.
/// </summary>
public sealed class LongPressGestureRecognizer : GestureRecognizer
{
    private double downTime;
    private double lastTime;
    private float farthest;

    /// <summary>Fewest fingers tracked (default 1).</summary>
    public int minimumNumberOfTouchesToTrack { get; set; } = 1;

    /// <summary>Most fingers tracked (default 1).</summary>
    public int maximumNumberOfTouchesToTrack { get; set; } = 1;

    /// <summary>How long the press must last before the gesture begins, seconds (default 0.6).</summary>
    public float minimumDurationSeconds { get; set; } = 0.6f;

    /// <summary>Farthest the fingers may move before it begins, and still count as a tap, units (default 0.35).</summary>
    public float thresholdUnits { get; set; } = 0.35f;

    /// <summary>Longest press that still counts as a tap, seconds (default 0.4).</summary>
    public float sequentialTapThresholdSeconds { get; set; } = 0.4f;

    /// <summary>How long the current (or last) press has lasted, seconds.</summary>
    public float pressDuration => (float)(lastTime - downTime);

    /// <summary>
    /// Whether the current (or last) press counts as a tap: it lasted at most
    /// <see cref="sequentialTapThresholdSeconds"/> and its focus never went farther than
    /// <see cref="thresholdUnits"/> from the start point.
    /// </summary>
    public bool IsTap() => pressDuration <= sequentialTapThresholdSeconds && farthest <= UnitsToPixels(thresholdUnits);

    /// <inheritdoc/>
    protected override void OnProcess(in GestureFrame frame)
    {
        var touches = frame.touches;
        int touchCount = touches.Length;
        double now = frame.time;
        var focus = Focus(touches, out int down);
        bool inRange = down >= minimumNumberOfTouchesToTrack && down <= maximumNumberOfTouchesToTrack;
        if (state == GestureRecognizerState.Possible && !tracking)
        {
            if (!inRange || !AnyBegan(touches))
            {
                return;
            }

            tracking = true;
            downTime = now;
            lastTime = now;
            farthest = 0f;
            startFocusPosition = focus;
            focusPosition = focus;
        }
        else
        {
            lastTime = now;
        }

        if (state == GestureRecognizerState.Possible)
        {
            focusPosition = focus;
            farthest = MathF.Max(farthest, Vector2.Distance(focus, startFocusPosition));
            if (!inRange || farthest > UnitsToPixels(thresholdUnits))
            {
                SetState(GestureRecognizerState.Failed);
            }
            else if (now - downTime >= minimumDurationSeconds)
            {
                SetState(GestureRecognizerState.Began);
            }

            return;
        }

        // Began or executing.
        if (!inRange)
        {
            // Released (or a finger too many): the focus stays where the fingers left.
            if (down > 0)
            {
                focusPosition = focus;
            }
            else
            {
                focusPosition = Focus(touches, out _);
            }

            farthest = MathF.Max(farthest, Vector2.Distance(focusPosition, startFocusPosition));
            SetState(GestureRecognizerState.Ended);
            return;
        }

        if (focus != focusPosition)
        {
            focusPosition = focus;
            farthest = MathF.Max(farthest, Vector2.Distance(focus, startFocusPosition));
            SetState(GestureRecognizerState.Executing);
        }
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
}
