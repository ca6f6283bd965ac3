/*
 * Boots the demo's showcase through BootFixture and drives it with simulated keys, mouse and
 * wheel, judging the outcome mostly by the lines the demo logs. xUnit makes a new instance for
 * each test, so the constructor's boot and three frames run before each one and Dispose ends it.
 * Input set on the backend is seen by the demo when a frame is stepped, so presses, moves and
 * releases are separated by Step calls.
 */
using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>The demo's touch and key controls, booted headless from the demo content.</summary>
public sealed class DemoControlsTests : IDisposable
{
    private readonly BootFixture f;

    public DemoControlsTests()
    {
        f = new BootFixture(DemoFixture.ShowcaseModules, contentFolder: Path.Combine(RepoRoot(), "samples", "Demo", "Assets"));
        f.Boot();
        f.Step(3);
    }

    public void Dispose() => f.Dispose();

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder until a folder holds the solution file. Parent is
        // null above the drive root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VuziVevide.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Space_flips_the_panel_sound_toggle_and_A_and_M_log_attack_and_menu()
    {
        var toggle = UIManager.GetLayer(10)!.GetComponentInChildren<UIComponent>()!.GetWidget<Toggle>("SoundToggle")!;
        // The starting state is remembered rather than assumed. Space is pressed once below, since
        // a second flip would bring the old value back.
        var was = toggle.isOn;
        foreach (var key in new[] { KeyCode.Space, KeyCode.A, KeyCode.M })
        {
            f.Backend.PressKey(key);
            f.Step();
            f.Backend.ReleaseKey(key);
            f.Step();
        }
        Assert.NotEqual(was, toggle.isOn);
        Assert.True(f.Logged("Demo: key Space"));
        Assert.True(f.Logged("Demo: attack"));
        Assert.True(f.Logged("Demo: menu"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_click_on_the_ground_logs_tap_with_the_ground_point_and_drag_wheel_and_control_drag_are_logged()
    {
        var camera = new GameObject("Ground Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 10, -10);
        camera.transform.LookAt(Vector3.zero);
        CameraManager.SetMainCamera(camera);
        var ground = new NavBakeInput();
        // The quad spans -5 to 5 on x and z at height 0, so the origin the camera looks at is its
        // middle and the tap should report ground 0.0 0.0 0.0.
        ground.AddQuad(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5));
        var mesh = NavMesh.Add(NavMeshBaker.Bake(ground, new NavBakeSettings { agentRadius = 0.5f, cellSize = 0.1f, cellHeight = 0.05f }));
        try
        {
            // The screen centre looks at the origin. Near the right edge: away from the panel's controls.
            var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
            f.Backend.MoveMouse(centre);
            f.Backend.PressMouseButton(0);
            f.Step();
            f.Backend.ReleaseMouseButton(0);
            f.Step();
            Assert.Contains(f.Log, l => l.text.StartsWith("Demo: tap ", StringComparison.Ordinal) && l.text.Contains("ground 0.0 0.0 0.0", StringComparison.Ordinal));
            Assert.True(f.Logged("Demo: drag end"));

            f.Backend.PressMouseButton(0);
            f.Step();
            f.Backend.MoveMouse(centre + new Vector2(200, 0));
            f.Step();
            f.Backend.ReleaseMouseButton(0);
            f.Step();
            // The first click has already logged a drag end, so the coordinates identify this one.
            // Adding 0.5 before the cast rounds to the nearest pixel: a centre x of 640 gives
            // 840.5, cut to 840.
            Assert.True(f.Logged($"Demo: drag end {(int)(centre.x + 200.5f)} {(int)(centre.y + 0.5f)}"));

            f.Backend.Scroll(new Vector2(0, 1));
            f.Step(30);
            Assert.True(f.Logged("Demo: pinch begin"));
            Assert.True(f.Logged("Demo: pinch end"));

            // The wheel has just logged a pinch, so the log is emptied before the control drag is
            // judged.
            f.Log.Clear();
            f.Backend.PressKey(KeyCode.LeftControl);
            f.Backend.PressMouseButton(0);
            f.Step();
            // The mouse still rests 200 right of the centre from the earlier drag, so this moves
            // it 100 to the left. It ends 100 from the centre, and the distance expected below is
            // twice that.
            f.Backend.MoveMouse(centre + new Vector2(100, 0));
            f.Step();
            f.Backend.ReleaseMouseButton(0);
            f.Backend.ReleaseKey(KeyCode.LeftControl);
            f.Step();
            Assert.True(f.Logged("Demo: pinch begin distance 200"));
            Assert.Empty(f.Errors);
        }
        finally
        {
            // The mesh was added through the static NavMesh, outside the fixture, so it is taken
            // out even when an assertion fails.
            mesh.Remove();
        }
    }
}
