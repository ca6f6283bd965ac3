/*
 * Covers textures, sprites, materials, shaders, fonts and meshes, and then the sizing of canvases.
 * AssetTests works on the objects alone, with no engine fixture. CanvasTests holds one, since a
 * canvas takes its size and place during a step: its layout tests set up the hierarchy, call Step,
 * then read positions and scale factors. The scale theory instead passes a screen size directly to
 * ComputeScaleFactor.
 */
using HostEngine.Tests.Core;
using HostEngine.Tests.Mathematics;

namespace HostEngine.Tests.Rendering;

public sealed class AssetTests
{
    [Fact]
    public void Texture_pixels_round_trip_and_bad_sizes_change_nothing()
    {
        var texture = new Texture2D(2, 1);
        texture.LoadRawRGBA32([1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.Equal(new Color32(5, 6, 7, 8), texture.GetPixels32()[1]);

        Assert.Throws<ArgumentException>(() => texture.LoadRawRGBA32([1, 2, 3]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[3]));
        // Both refused calls must leave the earlier bytes in place, so a wrong length may not
        // cause a partial write.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, texture.GetRawTextureData());

        texture.SetPixel(5, 5, Color.white); // outside: ignored
        Assert.Equal((Color)new Color32(5, 6, 7, 8), texture.GetPixel(9, 0)); // clamped to the edge
    }

    [Fact]
    public void Sprite_bounds_follow_pivot_and_pixels_per_unit()
    {
        var texture = new Texture2D(256, 128);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 200, 100), new Vector2(0, 0.5f), 100);

        Assert.Equal(new Vector2(0, 50), sprite.pivot);
        // The pivot lies on the left edge at half height, so the 200 x 100 pixel rect becomes 2 x
        // 1 units with its centre one unit to the right.
        MathAssert.Near(new Vector3(1, 0, 0), sprite.bounds.center, 1e-6f, "centre");
        MathAssert.Near(new Vector3(2, 1, 0), sprite.bounds.size, 1e-6f, "size");
        MathAssert.Near(new Vector4(0, 0, 200f / 256f, 100f / 128f), sprite.uvRect, 1e-6f, "uv");
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(100, 0, 200, 100), Vector2.zero));
    }

    [Fact]
    public void Material_copies_are_independent_and_properties_are_the_shaders()
    {
        var shader = Shader.Find("UI/Default")!;
        var original = new Material(shader) { color = Color.red, renderQueue = 3100 };
        original.SetFloat("_Stencil", 2);
        // The copy is taken after the edits, so it starts with queue 3100; later writes to it must
        // not reach the original.
        var copy = new Material(original);
        copy.color = Color.blue;
        copy.SetInt("_Stencil", 5);

        Assert.Equal((Color.red, 2, 3100), (original.color, original.GetInt("_Stencil"), copy.renderQueue));
        Assert.Equal((Color.blue, 5), (copy.color, copy.GetInt("_Stencil")));
        Assert.True(original.HasProperty("_StencilComp"));
        Assert.False(new Material(Shader.Find("Unlit/Color")!).HasProperty("_Stencil"));
        Assert.Null(Shader.Find("Custom/Nothing"));
        Assert.Equal(["UI/Default", "UI/Gray", "Unlit/Color", "Standard"], Shader.BuiltInNames);
    }

    [Fact]
    public void Fonts_accept_font_files_only()
    {
        var ttf = new byte[16];
        // A TrueType file begins with the bytes 0, 1, 0, 0, and an OpenType file with CFF outlines
        // begins with OTTO. The rest is zeros here, so acceptance rests on the header.
        ttf[1] = 1;
        Assert.Equal("A", Font.CreateFromBytes(ttf, "A").name);
        var otf = "OTTO\0\0\0\0\0\0\0\0"u8.ToArray();
        Assert.NotNull(Font.CreateFromBytes(otf, "B").data);
        var error = Assert.Throws<ArgumentException>(() => Font.CreateFromBytes("<html>not a font</html>"u8.ToArray(), "page"));
        Assert.Contains("page", error.Message);
    }

    /// <summary>
    /// The counts fit simple grids. A cube has 6 faces of 4 vertices and 2 triangles, and a plane
    /// 11 x 11 vertices and 10 x 10 x 2 triangles. A sphere has 17 x 25 vertices and 16 x 24 x 2 -
    /// 48 = 720 triangles, as cells at the two poles hold one triangle instead of two.
    /// </summary>
    [Theory]
    [InlineData("cube", 24, 12)]
    [InlineData("plane", 121, 200)]
    [InlineData("sphere", 425, 720)]
    public void Built_in_meshes_face_outwards_with_matching_normals(string kind, int vertices, int triangles)
    {
        var mesh = kind switch { "cube" => Mesh.CreateCube(), "plane" => Mesh.CreatePlane(), _ => Mesh.CreateSphere() };
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        Assert.Equal((vertices, triangles), (v.Length, t.Length / 3));
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product points to the side the winding faces. A triangle of zero area
            // gives a zero vector and so fails the strict comparison too.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0, $"{kind} triangle {i / 3} winds against its normal");
            // The three corners add up to three times the centroid, which points outwards in a
            // closed shape around the origin. A flat plane has no inside, so it is left out.
            if (kind != "plane")
                Assert.True(Vector3.Dot(face, v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) > 0, $"{kind} triangle {i / 3} faces inwards");
        }

        // The initialiser assigns in order, and vertices come first because the triangles setter
        // checks its indices against them.
        var recalculated = new Mesh { vertices = v, triangles = t };
        recalculated.RecalculateNormals();
        recalculated.RecalculateBounds();
        int mid = v.Length / 2;
        Assert.True(Vector3.Dot(recalculated.normals[mid], n[mid]) > 0.5f, $"{kind} recalculated normal");
        Assert.Equal(mesh.bounds.size, recalculated.bounds.size);
    }

    [Fact]
    public void Mesh_refuses_indices_outside_its_vertices()
    {
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.one, Vector3.up] };
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        mesh.triangles = [0, 1, 2];
        // Indices 1 and 2 would now point past the single vertex, so shrinking the array empties
        // the triangle list.
        mesh.vertices = [Vector3.zero];
        Assert.Empty(mesh.triangles);
    }
}

public sealed class CanvasTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each axis has its own ratio: 2560 x 720 against 1280 x 720 gives 2 for width and 1 for
    /// height. Match 0 takes the width ratio, 1 the height ratio, and 0.5 the geometric mean,
    /// sqrt(2 x 1), about 1.41421. Expand takes the smaller ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1920, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(2560, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(2560, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421354f)]
    [InlineData(2560, 720, CanvasScaler.ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(2560, 720, CanvasScaler.ScreenMatchMode.Shrink, 0f, 2f)]
    public void Scale_with_screen_size_fits_the_reference_resolution(int w, int h, CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        var scaler = new GameObject("canvas", typeof(RectTransform)).AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        MathAssert.Near(expected, scaler.ComputeScaleFactor(w, h, 96), 1e-5f, $"{w}x{h} {mode} {match}");
    }

    [Fact]
    public void Overlay_root_canvas_covers_the_screen_pixels_and_nested_canvases_follow_the_root()
    {
        var backend = (HeadlessBackend)fixture.Engine.Backend;
        backend.SetScreenSize(1920, 1080);
        var root = new GameObject("UI", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 7;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        var child = new GameObject("panel", typeof(RectTransform));
        child.transform.SetParent(root.transform, false);
        var nested = child.AddComponent<Canvas>();
        fixture.Step();

        Assert.Equal(1.5f, canvas.scaleFactor, 5);
        var rt = (RectTransform)root.transform;
        // The size is in canvas units: 1280 x 720 times the scale 1.5 gives the 1920 x 1080 pixels
        // seen in the world corners.
        Assert.Equal(new Vector2(1280, 720), rt.sizeDelta);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        MathAssert.Near(Vector3.zero, corners[0], 1e-3f, "bottom left");
        MathAssert.Near(new Vector3(1920, 1080, 0), corners[2], 1e-3f, "top right");
        Assert.False(nested.isRootCanvas);
        Assert.Same(canvas, nested.rootCanvas);
        // The nested canvas was given neither value; both come from the root.
        Assert.Equal((1.5f, 7), (nested.scaleFactor, nested.sortingOrder));
    }

    [Fact]
    public void Screen_space_camera_canvas_fills_the_view_at_its_plane_distance()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.fieldOfView = 90f;
        var root = new GameObject("UI", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 10f;
        fixture.Step();

        // 1280×720 canvas units; at distance 10 a 90° view is 20 units high.
        var corners = new Vector3[4];
        ((RectTransform)root.transform).GetWorldCorners(corners);
        // Half the height is 10 x tan(45°) = 10, and the half width follows the 1280:720 aspect,
        // about 17.78.
        float halfWidth = 10f * 1280f / 720f;
        MathAssert.Near(new Vector3(-halfWidth, -10, 0), corners[0], 1e-3f, "bottom left");
        MathAssert.Near(new Vector3(halfWidth, 10, 0), corners[2], 1e-3f, "top right");
        MathAssert.Near(new Vector3(640, 360, 10), camera.WorldToScreenPoint(root.transform.position), 1e-2f, "centre on screen");
    }

    [Fact]
    public void A_camera_inside_its_screen_space_canvas_does_not_drag_the_canvas_along()
    {
        var root = new GameObject("UI", typeof(RectTransform));
        var cameraObject = new GameObject("UICamera");
        cameraObject.transform.SetParent(root.transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        fixture.Step();
        // The canvas is placed relative to the camera, and the camera is its child, so moving the
        // root could move the camera and shift the next placement in turn. The position after the
        // first step is the baseline that must hold.
        var settled = camera.transform.position;
        fixture.Steps(3);

        MathAssert.Near(settled, camera.transform.position, 1e-4f, "camera after three more frames");
    }
}
