/*
 * Checks the camera's conversions between world, screen and viewport space against numbers that
 * can be worked out by hand. MakeCamera builds a camera whose 90° view makes half the visible
 * height equal to the distance, so an expected pixel follows from simple ratios. ScreenCases feeds
 * one theory that runs each point through the conversions in both directions; the facts cover a
 * turned camera, rays, a partial viewport and the choice of the main camera. The expected pixels
 * hold only while the engine's screen is 1280×720.
 */
using HostEngine.Tests.Core;
using HostEngine.Tests.Mathematics;

namespace HostEngine.Tests.Rendering;

// Screen 1280×720 (aspect 16:9). Expected values are worked out by hand from the camera setup.
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// About 1.778. With the 90° view, half the visible width at distance d is d × Aspect, so x =
    /// 10 × Aspect at depth 10 lies on the right edge.
    /// </summary>
    private const float Aspect = 1280f / 720f;
    private readonly EngineFixture fixture = new();

    public CameraTests() => fixture.Step();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The near plane is left at its default, which the ray test reads back as 0.3.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic)
    {
        var go = new GameObject("cam");
        go.transform.position = position;
        go.transform.rotation = rotation;
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 90f; // tan(45°) = 1: at distance d the view is 2d high
        camera.orthographic = orthographic;
        camera.orthographicSize = 5f;
        return camera;
    }

    /// <summary>
    /// Each row gives a world point and its pixel, with z as the distance along the view. For
    /// "quarter left", x is −5 × Aspect where the half width is 10 × Aspect, so the point sits
    /// halfway from the centre to the left edge: 640 − 320 = 320. For "bottom, near", y = −2 at
    /// distance 4 is half of the half height, so 360 − 180 = 180.
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3> ScreenCases => new()
    {
        // perspective, camera at the origin looking along +Z
        { "centre", false, new Vector3(0, 0, 10), new Vector3(640, 360, 10) },
        { "top right", false, new Vector3(10 * Aspect, 10, 10), new Vector3(1280, 720, 10) },
        { "quarter left", false, new Vector3(-5 * Aspect, 0, 10), new Vector3(320, 360, 10) },
        { "bottom, near", false, new Vector3(0, -2, 4), new Vector3(640, 180, 4) },

        // orthographic (half height 5), same camera: size does not change with distance
        { "ortho centre", true, new Vector3(0, 0, 3), new Vector3(640, 360, 3) },
        { "ortho top right", true, new Vector3(5 * Aspect, 5, 20), new Vector3(1280, 720, 20) },
        { "ortho bottom", true, new Vector3(0, -5, 7), new Vector3(640, 0, 7) },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void World_and_screen_points_convert_both_ways(string what, bool orthographic, Vector3 world, Vector3 screen)
    {
        var camera = MakeCamera(Vector3.zero, Quaternion.identity, orthographic);

        MathAssert.Near(screen, camera.WorldToScreenPoint(world), 1e-2f, what + " world→screen");
        MathAssert.Near(world, camera.ScreenToWorldPoint(screen), 1e-3f, what + " screen→world");
        // Only x and y are scaled to the 0 to 1 range; z stays a distance in world units.
        var viewport = new Vector3(screen.x / 1280f, screen.y / 720f, screen.z);
        MathAssert.Near(viewport, camera.WorldToViewportPoint(world), 1e-4f, what + " world→viewport");
        MathAssert.Near(world, camera.ViewportToWorldPoint(viewport), 1e-3f, what + " viewport→world");
        MathAssert.Near(viewport, camera.ScreenToViewportPoint(screen), 1e-5f, what + " screen→viewport");
        MathAssert.Near(screen, camera.ViewportToScreenPoint(viewport), 1e-3f, what + " viewport→screen");
    }

    [Fact]
    public void Moved_and_turned_camera_uses_its_own_forward_and_right()
    {
        // Turned 90° about Y: forward is +X, right is −Z.
        var camera = MakeCamera(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), orthographic: false);

        MathAssert.Near(new Vector3(640, 360, 10), camera.WorldToScreenPoint(new Vector3(11, 2, 3)), 1e-2f, "ahead");
        // Since right is −Z here, the right edge at distance 10 is reached by subtracting 10 ×
        // Aspect from the camera's own z of 3.
        MathAssert.Near(new Vector3(1280, 360, 10), camera.WorldToScreenPoint(new Vector3(11, 2, 3 - (10 * Aspect))), 1e-2f, "right edge");
        Assert.True(camera.WorldToScreenPoint(new Vector3(-9, 2, 3)).z < 0, "a point behind the camera has negative depth");
    }

    [Fact]
    public void Rays_start_on_the_near_plane_and_point_through_the_pixel()
    {
        var perspective = MakeCamera(Vector3.zero, Quaternion.identity, orthographic: false);
        var centre = perspective.ScreenPointToRay(new Vector3(640, 360, 0));
        MathAssert.Near(new Vector3(0, 0, 0.3f), centre.origin, 1e-4f, "centre origin");
        MathAssert.Near(new Vector3(0, 0, 1), centre.direction, 1e-5f, "centre direction");

        var corner = perspective.ScreenPointToRay(new Vector3(1280, 720, 0));
        MathAssert.Near(new Vector3(Aspect, 1, 1).normalized, corner.direction, 1e-4f, "corner direction");
        // At distance 0.3 the half height is 0.3 and the half width 0.3 × Aspect, so the origin is
        // the corner of the near plane and not the camera's position.
        MathAssert.Near(new Vector3(0.3f * Aspect, 0.3f, 0.3f), corner.origin, 1e-4f, "corner origin");

        var ortho = MakeCamera(new Vector3(0, 0, -10), Quaternion.identity, orthographic: true);
        var orthoCorner = ortho.ViewportPointToRay(new Vector3(1, 1, 0));
        // The near plane is at −10 + 0.3 = −9.7. Orthographic rays start at different points but
        // run parallel, so the corner ray still points along +Z.
        MathAssert.Near(new Vector3(5 * Aspect, 5, -9.7f), orthoCorner.origin, 1e-3f, "ortho origin");
        MathAssert.Near(new Vector3(0, 0, 1), orthoCorner.direction, 1e-5f, "ortho direction");
    }

    [Fact]
    public void Viewport_rect_narrows_the_pixels_and_the_aspect()
    {
        var camera = MakeCamera(Vector3.zero, Quaternion.identity, orthographic: false);
        // The right half of the screen: x starts at 0.5 × 1280 = 640 and the width is also 640.
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(new Rect(640, 0, 640, 720), camera.pixelRect);
        Assert.Equal(640, camera.pixelWidth);
        MathAssert.Near(640f / 720f, camera.aspect, 1e-6f, "aspect");
        // Screen points are still measured from the whole screen's corner, so the middle of this
        // view is 640 + 320 = 960.
        MathAssert.Near(new Vector3(960, 360, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)), 1e-2f, "centre of the right half");
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        var untagged = MakeCamera(Vector3.zero, Quaternion.identity, false);
        var first = MakeCamera(Vector3.zero, Quaternion.identity, false);
        first.gameObject.tag = "MainCamera";
        var second = MakeCamera(Vector3.zero, Quaternion.identity, false);
        second.gameObject.tag = "MainCamera";

        Assert.Same(first, Camera.main);
        // A camera drops out in two ways, by disabling the component here and by deactivating its
        // object below; both must make the search move on.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        // The untagged camera was enabled throughout, so a null main camera came from the missing
        // tag and not from an empty list.
        Assert.Equal([untagged], Camera.allCameras);
    }
}
