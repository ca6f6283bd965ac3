/*
 * Checks how RawImageModel shows a loaded prefab inside a UI image: a camera on the view's own
 * stage draws the model into a render texture, and the RawImage displays that texture. The tests
 * boot a shell with two small prefabs, add views under UIManager.canvas, and drive them from C# or
 * through a Lua global. They then inspect the layers, the texture's size and lifetime, what is
 * destroyed, and the headless renderer's recorded commands. Booted must run before NewView, which
 * needs the canvas.
 */
using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>3D models inside the UI: the stage, the layer, the render texture and isolation between views.</summary>
public sealed class RawImageModelTests
{
    /// <summary>
    /// With the $$ raw string single braces stay literal JSON and only double braces interpolate;
    /// colour is pasted in as a JSON array. Part and Tip add two nested levels, so a layer set on
    /// the root or its direct children alone would be noticed.
    /// </summary>
    private static string Model(string name, string shape, string colour) => $$"""
        { "name": "{{name}}", "components": [ { "type": "Transform" }, { "type": "PrimitiveMesh", "fields": { "shape": "{{shape}}", "color": {{colour}} } } ],
          "children": [ { "name": "Part", "components": [ { "type": "Transform" } ], "children": [ { "name": "Tip", "components": [ { "type": "Transform" } ] } ] } ] }
        """;

    /// <summary>
    /// The asset keys omit the "Assets/" prefix that LoadModel's paths carry. The assets are
    /// supplied before Boot, and the caller owns the returned fixture and disposes it.
    /// </summary>
    private static BootFixture Booted()
    {
        var f = new BootFixture(EntranceTests.Modules(""), assets: new Dictionary<string, string>
        {
            ["Arts/Prefabs/Models/Red.prefab"] = Model("Red", "Cube", "[1, 0, 0, 1]"),
            ["Arts/Prefabs/Models/Blue.prefab"] = Model("Blue", "Sphere", "[0, 0, 1, 1]"),
        });
        f.Boot();
        return f;
    }

    /// <summary>
    /// The object is active from the start, so its parent, size and RawImage are put in place
    /// before RawImageModel is added. A test that must set the view's fields before it starts
    /// builds an inactive object instead.
    /// </summary>
    private static RawImageModel NewView(string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(UIManager.canvas!.transform, false);
        ((RectTransform)go.transform).sizeDelta = size;
        go.AddComponent<RawImage>();
        return go.AddComponent<RawImageModel>();
    }

    /// <summary>
    /// Yields the transform itself first, then its subtree depth first; for Red that is Red, Part,
    /// Tip.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t) =>
        new[] { t }.Concat(Enumerable.Range(0, t.childCount).SelectMany(i => Descendants(t.GetChild(i))));

    [Fact]
    public void Loading_twice_leaves_one_model_all_on_the_UIModel_layer_which_the_main_camera_does_not_draw()
    {
        using var f = Booted();
        var view = NewView("View", new Vector2(200, 100));
        // Scripts reach the view's operations directly.
        LuaManager.runtime!.SetGlobal("view", view);
        var first = f.Lua("return view:LoadModel('Assets/Arts/Prefabs/Models/Red.prefab')") as GameObject;
        var second = f.Lua("return view:LoadModel('Assets/Arts/Prefabs/Models/Blue.prefab')") as GameObject;
        Assert.NotNull(first);
        Assert.NotNull(second);
        // The first reference is still non-null here, so destruction has to be asked for
        // explicitly: loading Blue must have removed Red.
        Assert.True(EngineObject.IsDestroyed(first));
        var root = view.root!;
        Assert.Same(second!.transform, Assert.Single(Enumerable.Range(0, root.childCount).Select(root.GetChild)));
        Assert.Same(second.GetComponent<ARCGameObject>(), view.model);
        var layer = LayerMask.NameToLayer(RawImageModel.LayerName);
        // A negative index would mean the layer name is unknown, and the layer comparisons below
        // would prove nothing.
        Assert.True(layer >= 0);
        Assert.All(Descendants(second.transform), t => Assert.Equal(layer, t.gameObject.layer));
        Assert.All(Descendants(view.stage!.transform), t => Assert.Equal(layer, t.gameObject.layer));
        // The main camera is the one without a stage. Single also fails if there is no such camera
        // or more than one.
        Assert.False(Camera.allCameras.Single(c => c.stage is null).DrawsLayer(layer));
        Assert.True(view.camera!.DrawsLayer(layer));
        Assert.Same(view.texture, view.GetComponent<RawImage>()!.texture);
        Assert.Same(view.texture, view.camera.targetTexture);

        // A failed load returns null and logs, yet still removes the Blue model shown before, so
        // the view ends up empty.
        Assert.Null(view.LoadModel("Assets/Arts/Prefabs/Models/None.prefab"));
        Assert.Contains("Bundles: 加载预制件失败 Assets/Arts/Prefabs/Models/None.prefab", f.Errors);
        Assert.Equal(0, root.childCount);
        view.LoadModel("Assets/Arts/Prefabs/Models/Red.prefab");
        view.LoadModel("Assets/Arts/Prefabs/Models/Red.prefab");
        view.DestroyAllModels();
        Assert.Equal(0, root.childCount);
    }

    [Fact]
    public void The_texture_follows_the_images_rectangle_and_the_camera_takes_the_designer_settings_and_script_calls()
    {
        using var f = Booted();
        var go = new GameObject("View", typeof(RectTransform));
        // Kept inactive until the camera fields are set, so that activation prepares the stage
        // with these values and not the defaults.
        go.SetActive(false);
        go.transform.SetParent(UIManager.canvas!.transform, false);
        var rect = (RectTransform)go.transform;
        rect.sizeDelta = new Vector2(160, 90);
        go.AddComponent<RawImage>();
        var view = go.AddComponent<RawImageModel>();
        (view.orthographic, view.orthographicSize, view.nearClipPlane, view.farClipPlane) = (true, 2.5f, 0.1f, 50f);
        view.cameraPosition = new Vector3(0, 1, -4);
        go.SetActive(true);
        var scale = UIManager.canvas.GetComponent<Canvas>()!.scaleFactor;
        // The texture is sized in screen pixels, not canvas units: at a scale of 1.5, for example,
        // 160 × 90 would become 240 × 135.
        Assert.Equal(((int)MathF.Round(160 * scale), (int)MathF.Round(90 * scale)), (view.texture!.width, view.texture.height));
        Assert.Equal((true, 2.5f, 0.1f, 50f), (view.camera!.orthographic, view.camera.orthographicSize, view.camera.nearClipPlane, view.camera.farClipPlane));
        // The camera position is applied to the platform's transform; the rotation set from Lua
        // further down is read from the camera's.
        Assert.Equal(new Vector3(0, 1, -4), view.platform!.localPosition);

        var before = view.texture;
        rect.sizeDelta = new Vector2(300, 300);
        // The new size is picked up during a frame. The old texture must then be destroyed and the
        // image pointed at the new one; comparing width with height holds for any canvas scale.
        f.Step();
        Assert.NotSame(before, view.texture);
        Assert.True(EngineObject.IsDestroyed(before));
        Assert.Equal(view.texture!.width, view.texture.height);
        Assert.Same(view.texture, go.GetComponent<RawImage>()!.texture);

        LuaManager.runtime!.SetGlobal("view", view);
        f.Lua("view:SetProjectionCamera(40); view:SetCameraPositionAndRotation(CS.HostEngine.Vector3(1, 2, 3), CS.HostEngine.Vector3(0, 90, 0))");
        Assert.Equal((false, 40f), (view.camera.orthographic, view.camera.fieldOfView));
        Assert.Equal(new Vector3(1, 2, 3), view.platform.localPosition);
        Assert.Equal(90f, view.camera.transform.localEulerAngles.y, 2);

        // The stage is kept in a local so it can be examined after the view is gone; the frame
        // stepped below lets the destruction complete.
        var stage = view.stage;
        EngineObject.Destroy(go);
        f.Step();
        Assert.True(EngineObject.IsDestroyed(stage));
        Assert.True(EngineObject.IsDestroyed(view.camera));
        Assert.True(EngineObject.IsDestroyed(before));
    }

    [Fact]
    public void A_view_that_never_prepared_its_stage_is_destroyed_without_failing()
    {
        using var f = Booted();
        var go = new GameObject("Unprepared", typeof(RectTransform));
        // The object is never activated, so no stage exists: setting the camera position must be
        // harmless and LoadModel must return null although Red is a valid prefab.
        go.SetActive(false);
        go.AddComponent<RawImage>();
        var view = go.AddComponent<RawImageModel>();
        view.SetCameraPosition(Vector3.one);
        Assert.Null(view.LoadModel("Assets/Arts/Prefabs/Models/Red.prefab"));
        EngineObject.Destroy(go);
        f.Step(2);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Two_views_each_draw_only_their_own_model_and_the_scene_camera_draws_neither()
    {
        using var f = Booted();
        var a = NewView("A", new Vector2(100, 100));
        var b = NewView("B", new Vector2(100, 100));
        // Both cameras get the same position, so only the separation between stages keeps one
        // view's model out of the other's picture.
        a.SetCameraPosition(new Vector3(0, 0, -5));
        b.SetCameraPosition(new Vector3(0, 0, -5));
        a.LoadModel("Assets/Arts/Prefabs/Models/Red.prefab");
        b.LoadModel("Assets/Arts/Prefabs/Models/Blue.prefab");
        var scene = GameObject.CreatePrimitive(PrimitiveType.Cube);
        scene.transform.position = new Vector3(0, 0, 5);
        f.Step(2);

        // Mesh draws by target: each view's target gets its own model only, the screen gets the scene cube only.
        var byTarget = new Dictionary<int, List<Color>>();
        // Key 0 stands for the screen. A draw is booked under the target begun last, and ending a
        // target returns to 0, so Begin(A), DrawMesh(red), End, DrawMesh(cube) gives A one colour
        // and the screen one.
        var current = 0;
        foreach (var c in f.Backend.HeadlessRenderer.LastFrameCommands)
        {
            if (c.Kind == RenderCommandKind.BeginRenderTarget)
                current = c.Target.IsNone ? 0 : c.Target.GetHashCode();
            else if (c.Kind == RenderCommandKind.EndRenderTarget)
                current = 0;
            else if (c.Kind == RenderCommandKind.DrawMesh)
                (byTarget.TryGetValue(current, out var list) ? list : byTarget[current] = []).Add(c.Color);
        }
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        // A key is added only when a mesh is drawn, so three means the screen and the two views.
        // SequenceEqual then demands exactly one mesh in each view's target.
        Assert.Equal(3, byTarget.Count);
        Assert.Contains(byTarget, p => p.Key != 0 && p.Value.SequenceEqual([red]));
        Assert.Contains(byTarget, p => p.Key != 0 && p.Value.SequenceEqual([blue]));
        Assert.DoesNotContain(red, byTarget[0]);
        Assert.DoesNotContain(blue, byTarget[0]);
        Assert.NotEmpty(byTarget[0]);
    }
}
