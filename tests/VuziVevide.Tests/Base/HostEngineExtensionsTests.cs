/*
 * Checks the extension helpers for strings, colours, game objects, cameras and colliders, first
 * from C# and at the end from Lua. A shell fixture supplies the engine, and since xUnit creates
 * the class anew for each test case, every case has its own. Tests that destroy an object run one
 * engine frame before they look at the result. Expected positions are worked out by hand from
 * simple camera and box placements and compared with a small tolerance where the result is
 * computed.
 */
using HostEngine;
using HostEngine.Lua;
using VuziVevide.Bindings;

namespace VuziVevide.Tests.Base;

public sealed class HostEngineExtensionsTests : IDisposable
{
    private readonly ShellFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The emoji lies outside the basic plane and takes a surrogate pair, so "a😀" counts 1 + 2 = 3;
    /// null counts as empty.
    /// </summary>
    [Theory]
    [InlineData("中文字", 3)]
    [InlineData("a😀", 3)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void GetLength_counts_16_bit_units(string? text, int expected) => Assert.Equal(expected, HostEngineExtensions.GetLength(text));

    /// <summary>
    /// Alpha 80 is hexadecimal, so 128 of 255. Colour names such as "red" are not accepted and give
    /// white, like any other unreadable text.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#F00", 1f, 0f, 0f, 1f)]
    [InlineData("00FF0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("nonsense", 1f, 1f, 1f, 1f)]
    [InlineData("red", 1f, 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f, 1f)]
    public void ParseHtmlString_takes_hex_with_or_without_hash_and_gives_white_otherwise(string? text, float r, float g, float b, float a)
    {
        var c = HostEngineExtensions.ParseHtmlString(text);
        Assert.Equal((r, g, b, a), (c.r, c.g, c.b, MathF.Round(c.a, 4)), new ColorComparer());
    }

    /// <summary>
    /// Compares channel by channel within 0.001, since a byte divided by 255 is rarely exact and
    /// alpha is rounded to four places before the comparison.
    /// </summary>
    private sealed class ColorComparer : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-3f && MathF.Abs(x.Item2 - y.Item2) < 1e-3f && MathF.Abs(x.Item3 - y.Item3) < 1e-3f && MathF.Abs(x.Item4 - y.Item4) < 1e-3f;

        /// <summary>
        /// Values that count as equal within a tolerance must share a hash code, which only a
        /// constant guarantees here.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    [Fact]
    public void Colours_become_upper_case_hex_clamped_and_rounded()
    {
        // 0.5 times 255 is 127.5, rounded up to 128 or 80 in hex; 0.25 gives 63.75, rounded to 64
        // or 40.
        Assert.Equal("FF8000", new Color(1f, 0.5f, 0f, 0.25f).ToHtmlStringRGB());
        Assert.Equal("FF800040", new Color(1f, 0.5f, 0f, 0.25f).ToHtmlStringRGBA());
        // Out-of-range channels are clamped before the conversion: 2 becomes FF and -1 becomes 00.
        Assert.Equal("FF0000FF", new Color(2f, -1f, 0f, 1f).ToHtmlStringRGBA());
    }

    [Fact]
    public void IsNull_is_true_for_none_and_for_a_destroyed_object_still_referenced()
    {
        var go = new GameObject("x");
        Assert.False(HostEngineExtensions.IsNull(go));
        go.Destroy();
        // Lets a frame pass so that the destruction is complete; the C# reference itself is still
        // not null afterwards.
        f.Engine.RunFrame();
        Assert.True(HostEngineExtensions.IsNull(go));
        Assert.True(HostEngineExtensions.IsNull(null));
    }

    [Fact]
    public void SetLayer_reaches_every_descendant_inactive_ones_included()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var grandchild = new GameObject("grandchild");
        grandchild.transform.SetParent(child.transform);
        // Deactivating the child makes the grandchild inactive in the hierarchy too, so a walk
        // over active objects only would miss both.
        child.SetActive(false);
        root.SetLayer(7);
        Assert.All(new[] { root, child, grandchild }, g => Assert.Equal(7, g.layer));
    }

    [Fact]
    public void GetOrAddComponent_adds_once_and_component_helpers_destroy()
    {
        var go = new GameObject("x");
        // The overload that takes a Type adds the component; the generic ones on the object and on
        // a component must then find that same one.
        var first = (LuaObject)go.GetOrAddComponent(typeof(LuaObject));
        Assert.Same(first, go.GetOrAddComponent<LuaObject>());
        Assert.Same(first, first.GetOrAddComponent<LuaObject>());
        Assert.Same(first, go.GetComponentIncludeInactive<LuaObject>());
        first.DestroyGameObject();
        f.Engine.RunFrame();
        Assert.True(EngineObject.IsDestroyed(go));
        first.DestroyGameObject(); // a dead component does nothing
    }

    [Fact]
    public void GetComponentIncludeInactive_finds_on_an_inactive_object_but_not_on_a_child()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<LuaObject>();
        // Switches the child off through its parent: the component is still found on the child
        // itself, but not by asking the parent.
        parent.SetActive(false);
        Assert.NotNull(child.GetComponentIncludeInactive<LuaObject>());
        Assert.Null(parent.GetComponentIncludeInactive<LuaObject>());
    }

    /// <summary>
    /// The angles are in degrees; a positive x pitches the camera down, so 90 looks straight down.
    /// </summary>
    private static Camera CameraAt(Vector3 position, Vector3 euler)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.transform.position = position;
        camera.transform.rotation = Quaternion.Euler(euler.x, euler.y, euler.z);
        return camera;
    }

    [Fact]
    public void ScreenPointToGround_meets_the_plane_below_and_fails_to_zero()
    {
        // The middle of a 1280 by 720 screen, where the ray runs along the camera's view
        // direction.
        var centre = new Vector2(640f, 360f);
        var down = CameraAt(new Vector3(3f, 10f, 0f), new Vector3(90f, 0f, 0f));
        AssertNear(new Vector3(3f, 0f, 0f), down.ScreenPointToGround(centre, 0f));
        // The second argument is the height of the plane, so the hit moves up to y = 2.
        AssertNear(new Vector3(3f, 2f, 0f), down.ScreenPointToGround(centre, 2f));
        // The local variant gives the hit relative to the camera's position: (3, 0, 0) minus (3,
        // 10, 0).
        AssertNear(new Vector3(0f, -10f, 0f), down.ScreenPointToGroundLocal(centre, 0f));
        // Looking up at a plane below: the plane is behind the ray.
        var up = CameraAt(new Vector3(0f, 10f, 0f), new Vector3(-90f, 0f, 0f));
        Assert.Equal(Vector3.zero, up.ScreenPointToGround(centre, 0f));
        Assert.Equal(Vector3.zero, up.ScreenPointToGroundLocal(centre, 0f));
        // A horizontal ray is parallel to the plane.
        var level = CameraAt(new Vector3(0f, 10f, 0f), Vector3.zero);
        Assert.Equal(Vector3.zero, level.ScreenPointToGround(centre, 0f));
        // An extension method can be called on null, so a missing camera must give zero too and
        // not throw.
        Assert.Equal(Vector3.zero, ((Camera?)null).ScreenPointToGround(centre, 0f));
        // There is no collider in the scene, so the ray finds nothing.
        Assert.Null(down.Raycast(centre, 100f, -1));
    }

    [Fact]
    public void Raycast_through_a_screen_point_returns_the_script_object_above_the_crate_hit()
    {
        using var rt = new LuaRuntime(ScriptBindings.Create());
        // Pitched 45 degrees down from 10 up and 10 back, the camera looks straight at the origin,
        // where the crate stands.
        var camera = CameraAt(new Vector3(0f, 10f, -10f), new Vector3(45f, 0f, 0f));
        var owner = new GameObject("crates");
        var table = rt.CreateTable();
        // The table hangs on the owner while the collider sits on its child, so the lookup has to
        // climb from the object hit.
        owner.AddComponent<LuaObject>().luaObj = table;
        var crate = new GameObject("crate");
        crate.transform.SetParent(owner.transform);
        crate.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        var screen = camera.WorldToScreenPoint(Vector3.zero);
        var point = new Vector2(screen.x, screen.y);

        Assert.Same(table, camera.Raycast(point, 100f, -1));
        // The crate's near edge is about 12.7 away, beyond a reach of 5.
        Assert.Null(camera.Raycast(point, 5f, -1));
        // The mask ~1 leaves out layer 0, on which the crate was created.
        Assert.Null(camera.Raycast(point, 100f, ~1));
        Assert.Null(camera.Raycast(new Vector2(5f, 5f), 100f, -1));
        // A hit on an object whose script object is gone gives null as well.
        owner.GetComponent<LuaObject>()!.luaObj = null;
        Assert.Null(camera.Raycast(point, 100f, -1));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void RandomPosition_draws_x_then_z_in_the_box_middle_section_in_world_space()
    {
        var go = new GameObject("box");
        go.transform.position = new Vector3(10f, 0f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(1f, 1f, 1f);
        box.size = new Vector3(2f, 4f, 6f);
        // Draws the two expected numbers first, then seeds again so that RandomPosition gets the
        // same ones. This fixes the order x before z; swapping the draws would break it.
        HostEngine.Random.InitState(7);
        var x = HostEngine.Random.Range(-1f, 1f);
        var z = HostEngine.Random.Range(-3f, 3f);
        HostEngine.Random.InitState(7);
        // The ranges are half the box size, 1 in x and 3 in z. Position 10 plus centre 1 gives 11
        // for x, and y stays at the centre's height 1.
        AssertNear(new Vector3(11f + x, 1f, 1f + z), box.RandomPosition());

        var round = new GameObject("round");
        round.transform.position = new Vector3(4f, 5f, 6f);
        // A collider that is not a box simply gives its own position.
        Assert.Equal(new Vector3(4f, 5f, 6f), round.AddComponent<SphereCollider>().RandomPosition());
    }

    [Fact]
    public void Scripts_call_the_extensions_as_methods_and_RandomPositions_fills_from_1()
    {
        using var rt = new LuaRuntime(ScriptBindings.Create());
        var go = new GameObject("scripted");
        var box = go.AddComponent<BoxCollider>();
        var table = rt.CreateTable();
        rt.SetGlobal("go", go);
        rt.SetGlobal("box", box);
        rt.SetGlobal("t", table);
        // The table t is passed in and filled in place. The call with 1 as its second argument
        // leaves t[1] empty, the one with 0 writes exactly t[1] to t[3], and a count of 0 has to
        // pass without an error.
        rt.DoString("""
            local X = CS.VuziVevide.HostEngineExtensions
            go:SetLayer(5)
            assert(go.layer == 5)
            assert(X.GetLength("中文字") == 3)
            assert(not X.IsNull(go))
            assert(CS.HostEngine.Color.red:ToHtmlStringRGB() == "FF0000")
            assert(X.ParseHtmlString("00FF00").g == 1)
            go:SetLuaObject({ tag = "me" })
            box:RandomPositions(3, 1, t)
            assert(t[1] == nil)
            box:RandomPositions(3, 0, t)
            assert(t[1] ~= nil and t[3] ~= nil and t[4] == nil)
            box:RandomPositions(0, 0, t)
            """);
        // The object had no LuaObject before, so SetLuaObject must have added one to hold the
        // table.
        Assert.Equal("me", go.GetComponent<LuaObject>()!.luaObj!.Get<string>("tag"));
        rt.DoString("go:SetLuaObjectNull()");
        // Clearing takes away the table only; the component stays on the object.
        Assert.Null(go.GetComponent<LuaObject>()!.luaObj);
    }
}
