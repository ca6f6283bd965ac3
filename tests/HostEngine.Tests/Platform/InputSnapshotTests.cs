/*
 * Feeds scripted key, mouse, text and touch events to the headless backend and checks what the
 * static Input class shows after a step. Events gather between steps and fixture.Step turns them
 * into one frame's snapshot, so whatever a test sends before a Step counts as one frame. Held
 * state and mouse position carry over to later frames, while edges, text and scroll last for one.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Platform;

public sealed class InputSnapshotTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    private HeadlessBackend Backend => (HeadlessBackend)fixture.Engine.Backend;

    public void Dispose() => fixture.Dispose();

    private (bool Held, bool Down, bool Up) Key(KeyCode key) => (Input.GetKey(key), Input.GetKeyDown(key), Input.GetKeyUp(key));

    [Fact]
    public void Key_edges_last_one_frame_and_holding_carries_over()
    {
        Backend.PressKey(KeyCode.A);
        fixture.Step();
        Assert.Equal((true, true, false), Key(KeyCode.A));
        Assert.True(Input.anyKey && Input.anyKeyDown);

        fixture.Step();
        Assert.Equal((true, false, false), Key(KeyCode.A));
        Assert.False(Input.anyKeyDown);

        Backend.ReleaseKey(KeyCode.A);
        fixture.Step();
        Assert.Equal((false, false, true), Key(KeyCode.A));

        fixture.Step();
        Assert.Equal((false, false, false), Key(KeyCode.A));
        Assert.False(Input.anyKey);
    }

    [Fact]
    public void Both_edges_show_when_a_key_goes_down_and_up_inside_one_frame_but_a_repeat_press_is_no_edge()
    {
        Backend.PressKey(KeyCode.Space);
        Backend.ReleaseKey(KeyCode.Space);
        Backend.PressKey(KeyCode.Return);
        fixture.Step();
        // The key ends the frame released, so it is not held, yet neither edge is lost.
        Assert.Equal((false, true, true), Key(KeyCode.Space));

        Backend.PressKey(KeyCode.Return); // already held: key repeat is not a new press
        fixture.Step();
        Assert.Equal((true, false, false), Key(KeyCode.Return));

        Backend.ReleaseKey(KeyCode.Return);
        Backend.PressKey(KeyCode.Return);
        fixture.Step();
        // Held follows the last event, and the release and the new press in the same frame both
        // show as edges.
        Assert.Equal((true, true, true), Key(KeyCode.Return));
    }

    [Fact]
    public void The_left_button_is_touch_zero_through_its_phases()
    {
        Backend.MoveMouse(new Vector2(100, 50));
        Backend.PressMouseButton(0);
        fixture.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetKeyDown(KeyCode.Mouse0));
        Assert.Equal(1, Input.touchCount);
        var began = Input.GetTouch(0);
        Assert.Equal((TouchPhase.Began, new Vector2(100, 50)), (began.phase, began.position));

        Backend.MoveMouse(new Vector2(110, 45));
        fixture.Step();
        var moved = Input.GetTouch(0);
        // The delta is measured from the previous frame's position: (110 - 100, 45 - 50) = (10,
        // -5).
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (moved.phase, moved.deltaPosition));

        fixture.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);

        Backend.ReleaseMouseButton(0);
        fixture.Step();
        // An ended touch stays readable for the frame of its release and is gone in the next,
        // while the mouse keeps its last position.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));

        fixture.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(new Vector3(110, 45, 0), Input.mousePosition);
    }

    [Fact]
    public void Text_and_scroll_belong_to_the_frame_they_arrived_in()
    {
        Backend.TypeText("你好");
        Backend.TypeText(" ok");
        Backend.Scroll(new Vector2(0, 2));
        fixture.Step();
        Assert.Equal("你好 ok", Input.inputString);
        Assert.Equal(new Vector2(0, 2), Input.mouseScrollDelta);

        fixture.Step();
        Assert.Equal("", Input.inputString);
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void Real_touches_replace_the_mouse_touch()
    {
        Backend.PressMouseButton(0);
        Backend.AddTouch(new Touch { fingerId = 3, position = new Vector2(5, 6), phase = TouchPhase.Began });
        Backend.AddTouch(new Touch { fingerId = 4, position = new Vector2(7, 8), phase = TouchPhase.Began });
        fixture.Step();

        // The pressed button would make a third touch, but real touches push it out. GetTouch
        // takes an index from 0 to touchCount - 1, not a fingerId: index 1 is finger 4.
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(4, Input.GetTouch(1).fingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(2));
    }
}
