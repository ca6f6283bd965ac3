/*
 * Checks the static camera manager against real cameras in a booted shell: rig distance, follow
 * and look-at targets, and the way from screen points to the ground. Tests get their camera from
 * MainCamera, which tags it and then runs Init. The manager's state is static, so Dispose resets
 * it before the shell goes, and no camera leaks into the next test.
 */
using HostEngine;

namespace VuziVevide.Tests.World;

public sealed class CameraManagerTests : IDisposable
{
    private readonly ShellFixture f = new();

    public void Dispose()
    {
        CameraManager.Reset();
        f.Dispose();
    }

    private static Camera MainCamera()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        CameraManager.Init();
        return camera;
    }

    /// <summary>
    /// 6 − 3 = 3 is raised to the minimum 5, 30 + 1 = 31 is cut to the maximum 20, and 10 + 2 = 12
    /// stays as it is.
    /// </summary>
    [Theory]
    [InlineData(6f, -3f, 5f)]
    [InlineData(30f, 1f, 20f)]
    [InlineData(10f, 2f, 12f)]
    public void Distance_delta_is_clamped(float start, float delta, float expected)
    {
        var camera = MainCamera();
        // The rig parts are added after Init, so the manager cannot have picked them up there.
        camera.gameObject.AddComponent<CameraRig>();
        var framing = camera.gameObject.AddComponent<CameraRigFramingTransposer>();
        framing.cameraDistance = start;
        CameraManager.SetCameraDistanceDelta(delta, 5f, 20f);
        Assert.Equal(expected, framing.cameraDistance);
    }

    [Fact]
    public void Rig_operations_touch_only_the_stage_they_name_and_need_a_rig()
    {
        var camera = MainCamera();
        var target = new GameObject("target").transform;
        CameraManager.SetCameraFollow(target); // no rig: nothing happens
        var rig = camera.gameObject.AddComponent<CameraRig>();
        var transposer = camera.gameObject.AddComponent<CameraRigTransposer>();
        // The rig has no framing stage here, so setting a distance must pass without effect or
        // failure.
        CameraManager.SetCameraDistance(3f);
        CameraManager.SetTransposerFollowOffset(new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(1f, 2f, 3f), transposer.followOffset);
        CameraManager.SetCameraFollow(target);
        CameraManager.SetCameraLookAt(target);
        Assert.Same(target, rig.follow);
        Assert.Same(target, rig.lookAt);
        CameraManager.SetCameraFollow(null);
        Assert.Null(rig.follow);
    }

    [Fact]
    public void Screen_points_and_ground_points_go_through_the_main_camera()
    {
        // Without a main camera the answer is zero, not an exception.
        Assert.Equal(Vector3.zero, CameraManager.ScreenPointToGround(new Vector2(640f, 360f), 0f));
        var camera = MainCamera();
        Assert.Equal(new Vector2(640f, 360f), CameraManager.GetScreenPoint(0.5f, 0.5f));
        camera.transform.position = new Vector3(0f, 10f, 0f);
        // A pitch of 90° looks straight down, so the middle of the screen meets the ground right
        // below the camera.
        camera.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var ground = CameraManager.ScreenPointToGround(new Vector2(640f, 360f), 0f);
        Assert.Equal(0f, ground.y, 4);
        Assert.Equal(0f, ground.x, 3);
        // The ground point minus the camera's position, in world axes: 0 − 10 = −10 on y.
        Assert.Equal(new Vector3(0f, -10f, 0f), CameraManager.ScreenPointToGroundLocal(new Vector2(640f, 360f), 0f), new Vector3Comparer());
        // A level ray never meets the ground and one tilted 30° upwards leaves it behind; both
        // give zero.
        camera.transform.rotation = Quaternion.Euler(0f, 0f, 0f);
        Assert.Equal(Vector3.zero, CameraManager.ScreenPointToGround(new Vector2(640f, 360f), 0f));
        camera.transform.rotation = Quaternion.Euler(-30f, 0f, 0f);
        Assert.Equal(Vector3.zero, CameraManager.ScreenPointToGround(new Vector2(640f, 360f), 0f));
        var other = new GameObject("Other").AddComponent<Camera>();
        CameraManager.SetMainCamera(other);
        Assert.Same(other, CameraManager.mainCamera);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).magnitude < 1e-3f;

        /// <summary>
        /// Equality has a tolerance, so a constant hash is what keeps equal vectors from differing
        /// in hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
