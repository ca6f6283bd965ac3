/*
 * Drives simulated keyboard, mouse and touch input through a booted game and checks what key,
 * drag, tap and pinch listeners report. Most tests boot a fixture whose Lua startup script
 * registers listeners that append to the global table log; the test then queues input on
 * f.Backend, steps frames and compares the joined log, so both order and count are pinned.
 * InputManager is static, so C# can look straight at the recognisers a script caused to be made.
 * For the same reason the test that runs without a fixture resets it before and after. The last
 * test turns a touch position into points on a navigation mesh and on a collider.
 */
using HostEngine;

namespace VuziVevide.Tests.Base;

public sealed class InputManagerTests
{
    /// <summary>
    /// Used as the base module, so log and rec exist before the startup script registers its
    /// listeners. HostCallbacks holds nothing but an Update counter, which shows whether the
    /// scripts' update still ran in a frame.
    /// </summary>
    private const string RecordingBase = """
        log = {}
        updates = 0
        function rec(s) log[#log + 1] = s end
        HostCallbacks = { Update = function() updates = updates + 1 end }
        """;

    /// <summary>
    /// The startup text runs inside f.Boot, so its listeners are in place when this returns. The
    /// caller owns the fixture and has to dispose it.
    /// </summary>
    private static BootFixture Boot(string startup)
    {
        var f = new BootFixture(EntranceTests.Modules(startup, RecordingBase));
        f.Boot();
        return f;
    }

    /// <summary>
    /// Joins the entries in the order they were recorded; an empty log gives an empty string.
    /// Entries must hold no comma, since the pinch test splits the result on it again.
    /// </summary>
    private static string Log(BootFixture f) => (string)f.Lua("return table.concat(log, ',')")!;

    /// <summary>
    /// Puts a new table in the global instead of emptying the old one. This works because rec looks
    /// up log at each call, so listeners registered earlier write to the new table.
    /// </summary>
    private static void ClearLog(BootFixture f) => f.Lua("log = {}");

    [Fact]
    public void Key_listeners_run_once_per_callback_release_before_press_and_held_every_frame()
    {
        // The same down function is added twice but must show up once, so a repeated callback is
        // not stored again. The nil listener for B must raise no error, yet B still gets an entry
        // in keyDownListeners, as checked at the end.
        using var f = Boot("""
            local KeyCode = CS.HostEngine.KeyCode
            local kb = CS.VuziVevide.InputManager.keyboard
            local down = function(k) rec(k == KeyCode.A and "down" or "down?") end
            kb:AddKeyDownListener(KeyCode.A, down)
            kb:AddKeyDownListener(KeyCode.A, down)
            kb:AddKeyUpListener(KeyCode.A, function() rec("up") end)
            kb:AddKeyListener(KeyCode.A, function() rec("held") end)
            kb:AddKeyDownListener(KeyCode.B, nil)
            """);
        f.Backend.PressKey(KeyCode.A);
        f.Step();
        Assert.Equal("held,down", Log(f));
        ClearLog(f);
        // Two more frames with the key held give two "held" entries and no second "down": the
        // press is reported in its first frame only.
        f.Step(2);
        Assert.Equal("held,held", Log(f));

        // Released and pressed again inside one frame: the release listeners come first.
        ClearLog(f);
        f.Backend.ReleaseKey(KeyCode.A);
        f.Backend.PressKey(KeyCode.A);
        f.Step();
        Assert.Equal("up,held,down", Log(f));

        // Of the two frames stepped, the first reports "up" and the second nothing, and "held" is
        // gone from the release frame on.
        ClearLog(f);
        f.Backend.ReleaseKey(KeyCode.A);
        f.Step(2);
        Assert.Equal("up", Log(f));
        Assert.Contains(KeyCode.B, InputManager.keyboard.keyDownListeners);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_failing_key_listener_is_logged_and_the_frame_goes_on()
    {
        using var f = Boot("""
            local KeyCode = CS.HostEngine.KeyCode
            local kb = CS.VuziVevide.InputManager.keyboard
            kb:AddKeyListener(KeyCode.Space, function() error("listener broke") end)
            kb:AddKeyListener(KeyCode.Space, function() rec("next") end)
            """);
        f.Backend.PressKey(KeyCode.Space);
        // Read before stepping, so the check counts the three new frames whatever number of
        // updates ran earlier.
        var before = f.Global<long>("updates");
        f.Step(3);
        Assert.Equal("next,next,next", Log(f));
        // The scripts' update (a later step of the same frame order) still ran every frame.
        Assert.Equal(before + 3, f.Global<long>("updates"));
        // One error per frame: the broken listener stays registered and is called again in each of
        // the three frames.
        Assert.Equal(3, f.Errors.Count(e => e.Contains("listener broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_gesture_listener_is_logged_and_the_next_listener_still_runs()
    {
        // The failing begin listener is added before the recording one, so "second" in the log
        // proves that the error did not end the dispatch. Begin fires once per press, hence a
        // single error although two frames are stepped.
        using var f = Boot("""
            local IM = CS.VuziVevide.InputManager
            IM.drag:AddBeginListener(function() error("drag listener broke") end)
            IM.drag:AddBeginListener(function() rec("second") end)
            IM.tap:AddEndListener(function() rec("tap") end)
            """);
        f.Backend.PressMouseButton(0);
        f.Step();
        f.Backend.ReleaseMouseButton(0);
        f.Step();
        Assert.Equal("second,tap", Log(f));
        Assert.Single(f.Errors, e => e.Contains("drag listener broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes each gesture event with its numbers into the log. Positions are rounded to the
    /// nearest whole number by floor(v + 0.5), while pinch distance and delta go to %d unrounded,
    /// so tests should keep finger spacings whole.
    /// </summary>
    private const string GestureLogger = """
        local IM = CS.VuziVevide.InputManager
        local function fmt(v) return string.format("%d %d", math.floor(v.x + 0.5), math.floor(v.y + 0.5)) end
        IM.drag:AddBeginListener(function(g) rec("drag begin " .. fmt(g.startPosition) .. " tap " .. tostring(g:IsTap())) end)
        IM.drag:AddUpdateListener(function(g) rec("drag update " .. fmt(g.position)) end)
        IM.drag:AddEndListener(function(g) rec("drag end " .. fmt(g.position) .. " tap " .. tostring(g:IsTap())) end)
        IM.tap:AddEndListener(function(g) rec("tap " .. fmt(g.position) .. " " .. tostring(g:IsTap())) end)
        IM.pinch:AddBeginListener(function(g) rec(string.format("pinch begin %d %d", g.pinchDistance, g.pinchDelta)) end)
        IM.pinch:AddUpdateListener(function(g) rec(string.format("pinch update %d %d", g.pinchDistance, g.pinchDelta)) end)
        IM.pinch:AddEndListener(function(g) rec("pinch end") end)
        """;

    [Fact]
    public void Drag_begins_at_the_press_follows_the_pointer_and_ends_on_release_and_a_short_click_also_taps()
    {
        using var f = Boot(GestureLogger);
        f.Backend.MoveMouse(new Vector2(100, 200));
        f.Backend.PressMouseButton(0);
        f.Step();
        Assert.Equal("drag begin 100 200 tap true", Log(f));
        // Press and release at one point give the drag's end first and the tap after it. The last
        // "false" is the tap gesture's own IsTap at that moment, not the drag's.
        f.Backend.ReleaseMouseButton(0);
        f.Step();
        Assert.Equal("drag begin 100 200 tap true,drag end 100 200 tap true,tap 100 200 false", Log(f));

        ClearLog(f);
        // The pointer moves 200 pixels and then rests for a frame, which yields one update, not
        // two. The distance also turns IsTap false at the end, and no tap entry follows.
        f.Backend.PressMouseButton(0);
        f.Step();
        f.Backend.MoveMouse(new Vector2(300, 200));
        f.Step();
        f.Step();
        f.Backend.ReleaseMouseButton(0);
        f.Step();
        Assert.Equal("drag begin 100 200 tap true,drag update 300 200,drag end 300 200 tap false", Log(f));

        // A press held past 0.4 s is no tap either.
        ClearLog(f);
        // The pointer was never moved back, so this press starts at 300 200. It does not move
        // during the 30 frames, so no update is logged and the holding time alone rules out the
        // tap.
        f.Backend.PressMouseButton(0);
        f.Step(30);
        f.Backend.ReleaseMouseButton(0);
        f.Step();
        Assert.Equal("drag begin 300 200 tap true,drag end 300 200 tap false", Log(f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Pinch_reads_distance_and_delta_from_two_touches_and_from_the_emulated_second_finger()
    {
        using var f = Boot(GestureLogger);
        // Queues the given touches and steps once, so each call is exactly one frame. Both fingers
        // sit at y = 300, which makes the pinch distance simply the difference of the x values.
        void Touches(params (int Id, TouchPhase Phase, float X)[] touches)
        {
            foreach (var (id, phase, x) in touches)
                f.Backend.AddTouch(new Touch { fingerId = id, phase = phase, position = new Vector2(x, 300) });
            f.Step();
        }
        // The fingers land 200 apart, and the pinch begins only when they move: 650 - 350 = 300,
        // delta 300 - 200 = 100. The next frame gives 650 - 360 = 290, delta -10. Lifting them at
        // unchanged positions adds no update.
        Touches((0, TouchPhase.Began, 400), (1, TouchPhase.Began, 600));
        Touches((0, TouchPhase.Moved, 350), (1, TouchPhase.Moved, 650));
        Touches((0, TouchPhase.Moved, 360), (1, TouchPhase.Moved, 650));
        Touches((0, TouchPhase.Ended, 360), (1, TouchPhase.Ended, 650));
        Assert.Equal("pinch begin 300 100,pinch update 290 -10,pinch end", Log(f));

        ClearLog(f);
        // With the left Control key held, the mouse acts as two fingers mirrored about the press
        // point. Moving from 500 to 550 puts the other finger at 450, so distance and delta are
        // both 100; at 560 it is 560 - 440 = 120, delta 20.
        f.Backend.PressKey(KeyCode.LeftControl);
        f.Backend.MoveMouse(new Vector2(500, 300));
        f.Backend.PressMouseButton(0);
        f.Step();
        f.Backend.MoveMouse(new Vector2(550, 300));
        f.Step();
        f.Backend.MoveMouse(new Vector2(560, 300));
        f.Step();
        f.Backend.ReleaseMouseButton(0);
        f.Step();
        // Only the pinch entries are compared, so whatever the drag and tap listeners log for the
        // same mouse movement does not matter here.
        Assert.Equal("pinch begin 100 100,pinch update 120 20,pinch end", string.Join(',', Log(f).Split(',').Where(e => e.StartsWith("pinch", StringComparison.Ordinal))));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_tap_that_waits_for_the_drag_to_fail_comes_only_when_the_drag_failed()
    {
        // The link is made before either gesture has a listener, so it is already known when the
        // recognisers are created and appears in the tap's failureRequirements.
        using var f = Boot("""
            local IM = CS.VuziVevide.InputManager
            IM.tap:RequireGestureRecognizerToFail(IM.drag)
            IM.tap:AddEndListener(function(g) rec("tap") end)
            IM.drag:AddBeginListener(function(g) rec("drag") end)
            """);
        Assert.Same(InputManager.drag.recognizer, InputManager.tap.recognizer!.failureRequirements.Single());
        f.Backend.PressMouseButton(0);
        f.Step();
        f.Backend.ReleaseMouseButton(0);
        // The second frame leaves room for a tap that is merely delayed; it would show up in the
        // log and break the comparison.
        f.Step(2);
        // The drag began at touch-down, so the tap never comes.
        Assert.Equal("drag", Log(f));
    }

    [Fact]
    public void A_replaced_fail_partner_forgets_the_link_and_none_or_self_is_ignored()
    {
        InputManager.Reset();
        // In the links checked below, next is the gesture this one waits for and prev is the way
        // back from that partner.
        var (tap, drag, pinch) = (InputManager.tap, InputManager.drag, InputManager.pinch);
        try
        {
            tap.RequireGestureRecognizerToFail(drag);
            tap.RequireGestureRecognizerToFail(pinch);
            Assert.Same(pinch, tap.next);
            Assert.Same(tap, pinch.prev);
            Assert.Null(drag.prev);
            // A gesture can be the partner of one other at a time: when drag takes pinch,
            // pinch.prev moves to drag and tap.next is cleared. Both ends have to change together,
            // or tap would keep a link that pinch no longer knows.
            drag.RequireGestureRecognizerToFail(pinch);
            Assert.Same(drag, pinch.prev);
            Assert.Null(tap.next);
            drag.RequireGestureRecognizerToFail(drag);
            drag.RequireGestureRecognizerToFail(null);
            Assert.Same(pinch, drag.next);
            Assert.Null(drag.prev);
        }
        finally
        {
            InputManager.Reset();
        }
    }

    [Fact]
    public void Links_made_after_both_recognizers_exist_wait_for_them_to_be_made_again()
    {
        using var f = Boot("""
            local IM = CS.VuziVevide.InputManager
            IM.tap:AddEndListener(function() end)
            IM.drag:AddEndListener(function() end)
            IM.tap:RequireGestureRecognizerToFail(IM.drag)
            """);
        // The link is stored on the gestures, but a recogniser that already exists does not pick
        // it up.
        Assert.Empty(InputManager.tap.recognizer!.failureRequirements);
        // Removing the tap's listeners drops its recogniser, and adding one makes a new recogniser
        // that takes over the stored link. The drag's recogniser is left alone, so remaking the
        // waiting side is enough.
        f.Lua("CS.VuziVevide.InputManager.tap:RemoveAllListeners() CS.VuziVevide.InputManager.tap:AddEndListener(function() end)");
        Assert.Same(InputManager.drag.recognizer, InputManager.tap.recognizer!.failureRequirements.Single());
    }

    [Fact]
    public void Removing_all_listeners_from_inside_a_listener_and_a_script_restart_silence_everything()
    {
        // Both texts form one Lua chunk, so the local IM from GestureLogger is visible in the
        // added lines. The first added listener removes all gesture listeners while the drag's
        // begin event is still being dispatched.
        using var f = Boot(GestureLogger + """

            IM.drag:AddBeginListener(function() IM.RemoveAllGestureListeners() end)
            IM.drag:AddBeginListener(function() rec("after remove") end)
            CS.VuziVevide.InputManager.keyboard:AddKeyDownListener(CS.HostEngine.KeyCode.A, function() rec("key") end)
            """);
        f.Backend.MoveMouse(new Vector2(10, 10));
        f.Backend.PressMouseButton(0);
        f.Step();
        // Only the start of the log is compared, so the test does not settle whether "after
        // remove" still runs in the dispatch that is under way.
        Assert.StartsWith("drag begin 10 10", Log(f));
        Assert.Null(InputManager.drag.recognizer);
        Assert.Null(InputManager.tap.recognizer);
        // The state stays readable until the next recogniser reports.
        Assert.Equal(new Vector2(10, 10), InputManager.drag.startPosition);
        f.Backend.ReleaseMouseButton(0);
        f.Step();
        ClearLog(f);
        f.Backend.PressMouseButton(0);
        f.Step();
        f.Backend.ReleaseMouseButton(0);
        f.Step();
        Assert.Equal(string.Empty, Log(f));
        Assert.Empty(GestureDispatcher.gestures);

        // A drag listener is added again so that the reset has something to remove, along with the
        // key listener from startup, which the gesture removal did not cover. After the reset
        // neither the key nor the mouse may log anything.
        f.Lua("""CS.VuziVevide.InputManager.drag:AddBeginListener(function() rec("again") end)""");
        InputManager.ResetForLua();
        f.Backend.PressKey(KeyCode.A);
        f.Backend.PressMouseButton(0);
        f.Step();
        Assert.Equal(string.Empty, Log(f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Nav_and_physics_positions_are_false_and_zero_in_an_empty_scene_and_the_point_under_the_touch_on_ground()
    {
        using var f = Boot("");
        // The camera is 10 above and 10 behind the point it looks at, so the ray through the
        // screen centre meets y = 0 at (5, 0, 5) after about 14.1 units. That is why a limit of
        // 100 reaches the ground and a limit of 5 does not.
        var camera = new GameObject("View") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(5, 10, -5);
        camera.transform.LookAt(new Vector3(5, 0, 5));
        CameraManager.SetMainCamera(camera);
        var drag = InputManager.drag;
        // The gesture has no recogniser without a listener, so an empty one is added to make it
        // follow the press.
        drag.AddBeginListener(_ => { });
        var under = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        f.Backend.MoveMouse(under);
        f.Backend.PressMouseButton(0);
        f.Step();

        Assert.False(drag.TryGetNavPosition(100f, 0, out var nav));
        Assert.Equal(Vector3.zero, nav);
        Assert.False(drag.TryGetPhysicsPosition(100f, -1, out var hitPoint));
        Assert.Equal(Vector3.zero, hitPoint);

        var ground = new NavBakeInput();
        // A 10 by 10 square at y = 0. The agent radius of 0.5 trims its edges, which leaves the
        // target point (5, 0, 5) well inside the mesh.
        ground.AddQuad(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10));
        var mesh = NavMesh.Add(NavMeshBaker.Bake(ground, new NavBakeSettings { agentRadius = 0.5f, cellSize = 0.1f, cellHeight = 0.05f }));
        // A real collider as the ground: a flat box whose top face is y = 0, on layer 0.
        var floor = new GameObject("Floor").AddComponent<BoxCollider>();
        floor.size = new Vector3(10, 1, 10);
        floor.transform.position = new Vector3(5, -0.5f, 5);
        try
        {
            // The screen centre looks at (5, 0, 5); the layer mask of the navigation look-up is not used.
            Assert.True(drag.TryGetNavPosition(100f, 12345, out nav));
            Assert.Equal(5f, nav.x, 0.05f);
            Assert.Equal(0f, nav.y, 0.05f);
            Assert.Equal(5f, nav.z, 0.05f);
            Assert.False(drag.TryGetNavPosition(5f, 0, out nav), "the ground lies farther than 5 along the ray");
            Assert.Equal(Vector3.zero, nav);

            // A mask of -1 has every bit set and so includes layer 0; a mask of 0 includes no
            // layer, and the same ray then finds nothing and writes zero.
            Assert.True(drag.TryGetPhysicsPosition(100f, -1, out hitPoint));
            Assert.Equal(5f, hitPoint.z, 0.05f);
            Assert.False(drag.TryGetPhysicsPosition(100f, 0, out hitPoint), "no layer of the mask");
            Assert.Equal(Vector3.zero, hitPoint);
            Assert.Equal(5f, drag.ScreenPointToGround(0f).z, 0.05f);
        }
        finally
        {
            // The floor and the mesh are registered with the engine, not with this test, so both
            // are taken out even when an assertion fails.
            EngineObject.DestroyImmediate(floor.gameObject);
            mesh.Remove();
        }
    }

}
