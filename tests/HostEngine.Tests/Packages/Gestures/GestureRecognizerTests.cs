/*
 * Feeds simulated mouse, wheel, key and touch input to the gesture recognizers and compares the
 * states they report. Make registers a recognizer with the static GestureDispatcher and logs its
 * changes as "name state" in one shared list, so the list also shows the order among recognizers.
 * Input is queued on the headless backend and takes effect at the next fixture step, which is why
 * the helpers end with one. The order of Make calls matters, since recognizers registered earlier
 * run earlier in a frame.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Packages.Gestures;

public sealed class GestureRecognizerTests : IDisposable
{
    private readonly EngineFixture fixture = new();
    private readonly List<GestureRecognizer> made = [];
    private readonly List<string> events = [];

    /// <summary>
    /// The dispatcher is static, so it is reset both before and after a test to keep recognizers
    /// from leaking into the next one.
    /// </summary>
    public GestureRecognizerTests() => GestureDispatcher.Reset();

    private HeadlessBackend Backend => (HeadlessBackend)fixture.Engine.Backend;

    /// <summary>
    /// Recognizers go before the engine they take input from. One test disposes a recognizer
    /// itself, so a second Dispose on it has to be harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in made)
            g.Dispose();
        GestureDispatcher.Reset();
        fixture.Dispose();
    }

    private T Make<T>(string name, T gesture)
        where T : GestureRecognizer
    {
        // The logging listener is attached before registration, so no state change is missed, and
        // it comes ahead of listeners a test adds later.
        gesture.stateUpdated += g => events.Add($"{name} {g.state}");
        GestureDispatcher.AddGesture(gesture);
        made.Add(gesture);
        return gesture;
    }

    /// <summary>
    /// With no minimum duration the press is recognized in the frame of touch down, which turns a
    /// long press into a drag.
    /// </summary>
    private static LongPressGestureRecognizer Drag() => new() { minimumDurationSeconds = 0f };

    /// <summary>
    /// The pointer moves before the button goes down, so the press starts at the given point and
    /// not at the previous one.
    /// </summary>
    private void Press(Vector2 at)
    {
        Backend.MoveMouse(at);
        Backend.PressMouseButton(0);
        fixture.Step();
    }

    private void MoveTo(Vector2 at)
    {
        Backend.MoveMouse(at);
        fixture.Step();
    }

    /// <summary>
    /// Takes no position: the gesture ends wherever the pointer was last moved.
    /// </summary>
    private void Release()
    {
        Backend.ReleaseMouseButton(0);
        fixture.Step();
    }

    [Fact]
    public void A_drag_begins_on_touch_down_follows_the_pointer_and_ends_on_release()
    {
        var drag = Make("drag", Drag());
        Press(new Vector2(100, 100));
        Assert.Equal(["drag Began"], events);
        Assert.Equal(new Vector2(100, 100), drag.startFocusPosition);

        // A frame with the pointer at rest must not add an event, so Executing means that
        // something changed.
        fixture.Step();
        Assert.Single(events);
        MoveTo(new Vector2(150, 120));
        Assert.Equal("drag Executing", events[^1]);
        Assert.Equal(new Vector2(150, 120), drag.focusPosition);
        Assert.Equal(new Vector2(100, 100), drag.startFocusPosition);

        Release();
        Assert.Equal(["drag Began", "drag Executing", "drag Ended"], events);

        // The next press starts afresh.
        Press(new Vector2(10, 10));
        Assert.Equal("drag Began", events[^1]);
        Assert.Equal(new Vector2(10, 10), drag.startFocusPosition);
    }

    [Theory]
    [InlineData(0f, 5, true)]
    [InlineData(200f, 5, false)]
    [InlineData(10f, 5, true)]
    [InlineData(0f, 30, false)]
    public void A_press_is_a_tap_only_while_short_and_close_to_its_start(float move, int frames, bool tap)
    {
        var drag = Make("drag", Drag());
        var tapEnds = 0;
        Make("tap", new TapGestureRecognizer()).stateUpdated += g => tapEnds += g.state == GestureRecognizerState.Ended ? 1 : 0;
        Press(new Vector2(300, 300));
        Backend.MoveMouse(new Vector2(300 + move, 300));
        // Press already ran one frame, so frames - 1 more complete the count before the release.
        // At 60 frames a second, 5 frames are about 0.08 seconds and 30 are half a second, which
        // is too long for a tap.
        fixture.Steps(frames - 1);
        bool? atEnd = null;
        // IsTap is asked inside the Ended event, while the gesture's data is current. Other states
        // yield null, and ??= keeps the first real answer; if Ended never comes, the value stays
        // null and the assertion fails.
        drag.stateUpdated += g => atEnd ??= g.state == GestureRecognizerState.Ended ? drag.IsTap() : null;
        Release();
        Assert.True(atEnd == tap, $"move {move} px over {frames} frames: IsTap {atEnd}, expected {tap}");
        Assert.Equal(tap ? 1 : 0, tapEnds);
    }

    [Fact]
    public void The_tap_distance_threshold_follows_the_screen_dpi()
    {
        // The dpi is shared static state, so it is put back in the finally block even when an
        // assertion fails.
        var before = Screen.dpi;
        try
        {
            Screen.dpi = 400f;
            var drag = Make("drag", Drag());
            Press(new Vector2(0, 0));
            MoveTo(new Vector2(100, 0));
            // 0.35 inches are 140 pixels at 400 dpi and 33.6 pixels at 96 dpi, so nearly the same
            // distance falls on either side of the limit.
            Assert.True(drag.IsTap(), "100 px is under 0.35 in at 400 dpi");
            Screen.dpi = 96f;
            MoveTo(new Vector2(101, 0));
            Assert.False(drag.IsTap(), "101 px is over 0.35 in at 96 dpi");
        }
        finally
        {
            Screen.dpi = before;
        }
    }

    /// <summary>
    /// The touches are all queued before the single step, so they belong to the same frame. Fingers
    /// that do not move are passed too, as Stationary.
    /// </summary>
    private void Touches(params (int Id, TouchPhase Phase, float X, float Y)[] touches)
    {
        foreach (var (id, phase, x, y) in touches)
            Backend.AddTouch(new Touch { fingerId = id, phase = phase, position = new Vector2(x, y) });
        fixture.Step();
    }

    [Fact]
    public void Scale_reports_the_finger_distance_and_its_change_from_two_touches()
    {
        var scale = Make("scale", new ScaleGestureRecognizer());
        Touches((0, TouchPhase.Began, 100, 100), (1, TouchPhase.Began, 200, 100));
        // Two fingers touching down are not yet a scale; the gesture begins when their distance
        // changes.
        Assert.Empty(events);
        Touches((0, TouchPhase.Moved, 80, 100), (1, TouchPhase.Moved, 220, 100));
        Assert.Equal(["scale Began"], events);
        Assert.Equal(140f, scale.scaleDistance, 3);
        // The change is counted from the distance at touch down: 140 - 100 = 40. The next frame
        // counts from the frame before: 130 - 140 = -10. The start focus is the middle of the two
        // fingers, x = 150.
        Assert.Equal(40f, scale.distanceDelta, 3);
        Assert.Equal(new Vector2(150, 100), scale.startFocusPosition);

        Touches((0, TouchPhase.Moved, 90, 100), (1, TouchPhase.Moved, 220, 100));
        Assert.Equal("scale Executing", events[^1]);
        Assert.Equal(130f, scale.scaleDistance, 3);
        Assert.Equal(-10f, scale.distanceDelta, 3);
        Assert.Equal(new Vector2(155, 100), scale.focusPosition);

        // One finger lifting is enough to end the gesture, even though the other is still down.
        Touches((0, TouchPhase.Ended, 90, 100), (1, TouchPhase.Stationary, 220, 100));
        Assert.Equal("scale Ended", events[^1]);
    }

    [Fact]
    public void A_control_drag_adds_a_second_finger_mirrored_about_the_press()
    {
        var scale = Make("scale", new ScaleGestureRecognizer());
        Backend.PressKey(KeyCode.LeftControl);
        Press(new Vector2(400, 300));
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).phase);

        MoveTo(new Vector2(450, 300));
        // The second finger is the pointer mirrored about the press: 2 × 400 - 450 = 350. Both
        // fingers start on the same point, so the whole distance of 100 is also the first change,
        // and the focus stays at the press.
        Assert.Equal(new Vector2(350, 300), Input.GetTouch(1).position);
        Assert.Equal(["scale Began"], events);
        Assert.Equal(100f, scale.scaleDistance, 3);
        Assert.Equal(100f, scale.distanceDelta, 3);
        Assert.Equal(new Vector2(400, 300), scale.focusPosition);

        MoveTo(new Vector2(420, 300));
        Assert.Equal(40f, scale.scaleDistance, 3);
        Assert.Equal(-60f, scale.distanceDelta, 3);

        // Letting go of Control lifts the mirrored finger alone. It is reported once as Ended and
        // is gone in the next frame, leaving the mouse button's touch.
        Backend.ReleaseKey(KeyCode.LeftControl);
        fixture.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(1).phase);
        Assert.Equal("scale Ended", events[^1]);
        fixture.Step();
        Assert.Equal(1, Input.touchCount);
    }

    [Fact]
    public void The_wheel_scales_about_the_pointer_and_ends_once_it_rests()
    {
        var scale = Make("scale", new ScaleGestureRecognizer());
        Backend.MoveMouse(new Vector2(640, 360));
        Backend.Scroll(new Vector2(0, 2));
        fixture.Step();
        Assert.Equal(["scale Began"], events);
        Assert.True(scale.distanceDelta > 0, "wheel up spreads the fingers");
        Assert.Equal(new Vector2(640, 360), scale.focusPosition);
        var d = scale.scaleDistance;

        Backend.Scroll(new Vector2(0, -1));
        fixture.Step();
        Assert.Equal("scale Executing", events[^1]);
        Assert.True(scale.scaleDistance < d);
        // No event marks the end of scrolling, so the gesture ends after a rest; 30 frames, half a
        // second, are enough for that.
        fixture.Steps(30);
        Assert.Equal("scale Ended", events[^1]);
    }

    [Fact]
    public void Fingers_arriving_during_a_wheel_scale_end_it_and_start_their_own()
    {
        var scale = Make("scale", new ScaleGestureRecognizer());
        Backend.MoveMouse(new Vector2(400, 300));
        Backend.Scroll(new Vector2(0, 1));
        fixture.Step();
        Backend.PressKey(KeyCode.LeftControl);
        Press(new Vector2(400, 300));
        // The wheel gesture is ended in the frame the two fingers arrive, so its events cannot mix
        // with theirs.
        Assert.Equal(["scale Began", "scale Ended"], events);
        fixture.Step();
        MoveTo(new Vector2(450, 300));
        Assert.Equal("scale Began", events[^1]);
        Assert.Equal(100f, scale.scaleDistance, 3);
        MoveTo(new Vector2(460, 300));
        Assert.Equal("scale Executing", events[^1]);
        // The fingers are now at 460 and 340, 120 apart, against 100 in the frame before. The
        // wheel's own distance plays no part in either number.
        Assert.Equal(20f, scale.distanceDelta, 3);
        Backend.ReleaseKey(KeyCode.LeftControl);
        Release();
        Assert.Equal(["scale Began", "scale Ended", "scale Began", "scale Executing", "scale Ended"], events);
    }

    [Fact]
    public void A_recognizer_waiting_for_another_to_fail_succeeds_only_after_that_failure()
    {
        var press = Make("press", new LongPressGestureRecognizer());
        var tap = Make("tap", new TapGestureRecognizer { thresholdSeconds = 1f });
        tap.RequireGestureRecognizerToFail(press);
        // Requiring itself or null is ignored. A recognizer waiting for its own failure could
        // never succeed.
        tap.RequireGestureRecognizerToFail(tap);
        tap.RequireGestureRecognizerToFail(null);
        Assert.Equal([press], tap.failureRequirements);

        // A short click: the long press fails at the release, then the tap ends.
        Press(new Vector2(50, 50));
        Release();
        Assert.Equal(["press Failed", "tap Ended"], events);

        // A long hold: the long press begins, the tap fails.
        events.Clear();
        Press(new Vector2(50, 50));
        // About 0.7 seconds of holding stays under the tap's threshold of 1 second, so the tap
        // fails because the long press succeeded and not because of the time.
        fixture.Steps(40);
        Release();
        // Executing events are filtered out, as their number is not what is tested here.
        Assert.Equal(["press Began", "press Ended", "tap Failed"], events.Where(e => !e.EndsWith("Executing", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_waiting_tap_is_held_back_until_the_other_decides_then_reported()
    {
        // The tap runs first, so at the release the long press is still deciding: the tap waits a frame.
        var tap = Make("tap", new TapGestureRecognizer());
        // The minimum of 10 seconds keeps the long press from beginning during this short click,
        // so it can do nothing but fail at the release.
        var press = Make("press", new LongPressGestureRecognizer { minimumDurationSeconds = 10f });
        tap.RequireGestureRecognizerToFail(press);
        Press(new Vector2(50, 50));
        Release();
        Assert.Equal(["press Failed"], events);
        fixture.Step();
        Assert.Equal(["press Failed", "tap Ended"], events);
        // The tap is reported a frame after the finger has left, yet it still carries the position
        // of the press.
        Assert.Equal(new Vector2(50, 50), tap.focusPosition);
    }

    [Fact]
    public void Disposed_recognizers_leave_the_dispatcher_and_stay_silent()
    {
        var drag = Make("drag", Drag());
        var tap = Make("tap", new TapGestureRecognizer());
        tap.RequireGestureRecognizerToFail(drag);
        // Disposing takes the recognizer out of the dispatcher while the tap still requires its
        // failure; without the rule below, the tap would wait for good.
        drag.Dispose();
        Assert.DoesNotContain(drag, GestureDispatcher.gestures);
        Press(new Vector2(1, 1));
        Release();
        // A disposed requirement counts as failed.
        Assert.Equal(["tap Ended"], events);
        Assert.Throws<ObjectDisposedException>(() => GestureDispatcher.AddGesture(drag));
    }

    [Fact]
    public void A_listener_that_throws_does_not_starve_the_other_recognizers()
    {
        // Registered first, so its listener throws before the second recognizer has had its turn
        // in the frame.
        Make("bad", Drag()).stateUpdated += _ => throw new InvalidOperationException("listener broke");
        Make("drag", Drag());
        Press(new Vector2(1, 1));
        // Contains is used because the failing recognizer's own event is logged too: its logging
        // listener runs before the one that throws.
        Assert.Contains("drag Began", events);
    }
}
