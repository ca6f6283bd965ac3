/*
 * Checks where generated spawn points fall inside a box collider and how a background sprite is
 * scaled and placed in front of the camera. The point tests reset a generator on one shared box
 * shape, then draw until its grid is used up. The sprite tests build a camera and a sprite, call
 * SetTransform and compare the result with sizes computed from the field of view. xUnit makes a
 * new instance per test, so each gets its own fixture.
 */
using HostEngine;

namespace VuziVevide.Tests.World;

public sealed class RandomPositionTests : IDisposable
{
    private readonly ShellFixture f = new();

    public void Dispose()
    {
        // The camera manager holds static state, which would otherwise carry this test's camera
        // into the next one.
        CameraManager.Reset();
        f.Dispose();
    }

    /// <summary>
    /// In world space the box spans x 8 to 12 and z 16 to 24 with its centre at y 1; the expected
    /// values below follow from this.
    /// </summary>
    private static BoxCollider Box()
    {
        var box = new GameObject("Area").AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 2f, 8f);
        box.center = new Vector3(0f, 1f, 0f);
        box.transform.position = new Vector3(10f, 0f, 20f);
        return box;
    }

    [Fact]
    public void A_three_by_three_grid_gives_its_nine_lattice_points_once_then_plain_random_points()
    {
        var generator = new RandomPositionGenerator(Box());
        generator.Reset(0f, 9);
        // Collecting into a set makes a repeat visible: nine draws with one duplicate would leave
        // eight entries and fail the comparison.
        var points = Enumerable.Range(0, 9).Select(_ => generator.RandomPosition()).Select(p => (p.x, p.y, p.z)).ToHashSet();
        var expected = new HashSet<(float, float, float)>();
        foreach (var x in new[] { 8f, 10f, 12f })
            foreach (var z in new[] { 16f, 20f, 24f })
                expected.Add((x, 1f, z));
        Assert.Equal(expected, points);
        var tenth = generator.RandomPosition();
        Assert.InRange(tenth.x, 8f, 12f);
        Assert.InRange(tenth.z, 16f, 24f);
        // With the grid used up, RandomPosition still answers but TryRandomPosition refuses and
        // hands out zero.
        Assert.False(generator.TryRandomPosition(out var none));
        Assert.Equal(Vector3.zero, none);
    }

    [Theory]
    [InlineData(0.5f, 5, 3)]
    [InlineData(0f, 1, 1)]
    [InlineData(0.3f, 2, 2)]
    public void Jittered_points_stay_in_the_box_and_a_one_cell_grid_uses_its_centre(float halfRange, int count, int size)
    {
        var generator = new RandomPositionGenerator(Box());
        generator.Reset(halfRange, count);
        Assert.Equal(size, generator.size);
        // The grid is square, so the count rounds up: 5 points need 3 by 3, and all 9 cells can be
        // drawn before the refusal.
        for (var i = 0; i < size * size; i++)
        {
            Assert.True(generator.TryRandomPosition(out var p));
            Assert.InRange(p.x, 8f, 12f);
            Assert.InRange(p.z, 16f, 24f);
            Assert.False(float.IsNaN(p.x) || float.IsNaN(p.z));
            if (size == 1)
                Assert.Equal(new Vector3(10f, 1f, 20f), p);
        }
        Assert.False(generator.TryRandomPosition(out _));
    }

    [Fact]
    public void A_larger_earlier_grid_stays()
    {
        var generator = new RandomPositionGenerator(Box());
        generator.Reset(0f, 16);
        generator.Reset(0f, 4);
        // Four points alone would need only size 2.
        Assert.Equal(4, generator.size);
        Assert.Equal(16, generator.gridLength);
    }

    private static SpriteBackground Background(float width, float height, out Camera camera)
    {
        camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        CameraManager.Init();
        var texture = new Texture2D((int)width, (int)height);
        var o = new GameObject("Sky");
        // At 100 pixels per unit, a 200 by 100 texture is 2 by 1 world units at scale 1.
        o.AddComponent<SpriteRenderer>().sprite = Sprite.Create(texture, new Rect(0f, 0f, width, height), new Vector2(0.5f, 0.5f), 100f);
        return o.AddComponent<SpriteBackground>();
    }

    [Fact]
    public void Scale_mode_covers_the_view_exactly_and_never_flattens_the_sprite()
    {
        var sky = Background(200f, 100f, out var camera);
        sky.mode = SpriteBackground.Mode.Scale;
        sky.SetTransform();
        // View height at distance 10 from half the 60 degree field of view: 2 * tan(30°) * 10,
        // about 11.55.
        var h = 2f * MathF.Tan(30f * MathF.PI / 180f) * 10f;
        var w = h * camera.aspect;
        Assert.Equal(w * 100f / 200f, sky.transform.localScale.x, 3);
        Assert.Equal(h * 100f / 100f, sky.transform.localScale.y, 3);
        Assert.Equal(1f, sky.transform.localScale.z);
        Assert.Equal(new Vector3(0f, 0f, 10f), sky.transform.position);
    }

    [Fact]
    public void Preserve_aspect_keeps_the_pivot_edge_in_view_along_the_cameras_own_axes()
    {
        // A sprite four times as wide as high on a 16:9 view fills the height and overflows sideways.
        var sky = Background(400f, 100f, out var camera);
        sky.SetTransform();
        var h = 2f * MathF.Tan(30f * MathF.PI / 180f) * 10f;
        var w = h * camera.aspect;
        var s = sky.transform.localScale.x;
        Assert.Equal(h * 100f / 100f, s, 3);
        // The sprite is 4 units wide before scaling, so its half width is 4h / 2.
        var left = sky.transform.position.x - 4f * h / 2f;
        Assert.Equal(-w / 2f, left, 3);

        // Turned a quarter round the vertical, the overflow runs along the camera's right, not the world's x.
        camera.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        sky.SetTransform();
        Assert.Equal(10f, sky.transform.position.x, 3);
        // The camera's right is now world -z, so the sideways shift of (4h - w) / 2, about 12.83,
        // appears there negated.
        Assert.Equal(-(4f * h - w) * 0.5f, sky.transform.position.z, 3);
    }
}
