/*
 * Exercises the static UIManager through its public calls: canvas choice, layers, panel loading,
 * frame callbacks, pointer hit tests, coordinate conversion and 3D followers. Tests that need a
 * running script side start from Booted, which feeds the Base module and the Panels templates to a
 * BootFixture and hands back a fixture the caller must dispose. The two tests on a bare
 * ShellFixture call UIManager.Reset before and after their work, because UIManager's state is
 * static and would otherwise carry over between tests. Layers must be added before a panel is
 * loaded into them, since an unknown layer id falls back to the canvas itself.
 */
using HostEngine;

namespace VuziVevide.Tests.UI;

public sealed class UIManagerTests
{
    /// <summary>
    /// CreateLuaUI builds a new table on each call, so the tests can tell a cached table from a
    /// rebuilt one by reference, and can check that its ui field is set.
    /// </summary>
    private const string Base = """
        HostCallbacks = { CreateLuaUI = function(ui) return { ui = ui } end }
        """;

    /// <summary>
    /// Templates keyed by asset path. LoadPanel is given only the bare name, such as "Plain", and
    /// finds the entry under Arts/Prefabs/UI, so a new panel needs a key of that same form.
    /// </summary>
    private static readonly Dictionary<string, string> Panels = new()
    {
        // Saved inactive, without a UIComponent.
        ["Arts/Prefabs/UI/Plain.prefab"] = """
            { "name": "Plain", "active": false, "layer": 5,
              "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [100, 50] } } ],
              "children": [ { "name": "Title", "layer": 5, "components": [ { "type": "RectTransform" }, { "type": "Text", "fields": { "text": "hello" } } ] } ] }
            """,
        // A UIComponent with a controller and a designer widget binding, and a nested component.
        ["Arts/Prefabs/UI/Designed.prefab"] = """
            { "name": "Designed", "layer": 5,
              "components": [ { "type": "RectTransform" },
                              { "type": "UIComponent", "fields": {
                                  "controllers": [ { "name": "面板动画", "states": ["show", "hide"], "state": 1 } ],
                                  "widgets": [ { "name": "Caption", "component": { "ref": 3 } } ] } } ],
              "children": [
                { "name": "Label", "layer": 5, "components": [ { "type": "RectTransform" }, { "type": "Text", "id": 3, "fields": { "text": "caption" } } ] },
                { "name": "Part", "layer": 5, "components": [ { "type": "RectTransform" }, { "type": "UIComponent" } ] } ] }
            """,
    };

    /// <summary>
    /// Steps one frame after booting and asserts the canvas here, so a failed start shows up at
    /// this line and not as a null reference in the middle of a test.
    /// </summary>
    private static BootFixture Booted()
    {
        var f = new BootFixture(new Dictionary<string, string> { ["Base/Base"] = Base, ["Startup"] = "" }, assets: Panels);
        f.Boot();
        f.Step();
        Assert.NotNull(UIManager.canvasTransform);
        return f;
    }

    [Fact]
    public void Init_takes_the_first_root_canvas_on_layer_5()
    {
        using var f = new ShellFixture();
        UIManager.Reset();
        // This canvas is created first but sits on layer 0, so a search that ignored the layer
        // would return it and fail the assertion below.
        var first = new GameObject("First", typeof(RectTransform)) { layer = 0 };
        first.AddComponent<Canvas>();
        var second = new GameObject("Second", typeof(RectTransform)) { layer = 5 };
        var canvas = second.AddComponent<Canvas>();
        UIManager.Init();
        Assert.Same(canvas, UIManager.canvas);
        Assert.Same(second.transform, UIManager.canvasTransform);
        // Clears the static canvas reference, which would otherwise point at an object of the
        // disposed fixture.
        UIManager.Reset();
    }

    [Fact]
    public void Layers_are_appended_stretched_and_on_the_ui_layer()
    {
        using var f = Booted();
        UIManager.AddLayer(1, "Bottom");
        UIManager.AddLayer(2, "Top");
        var canvas = UIManager.canvasTransform!;
        var top = UIManager.GetLayer(2)!;
        // Layer 2 was added last, so it must be the canvas's last child.
        Assert.Same(canvas.GetChild(canvas.childCount - 1), top);
        Assert.Equal("Top", top.name);
        // With anchors spanning 0 to 1 and a zero sizeDelta, the layer takes exactly its parent's
        // size, which the next assertion confirms.
        Assert.Equal((Vector2.zero, Vector2.one, Vector2.zero), (top.anchorMin, top.anchorMax, top.sizeDelta));
        Assert.Equal(canvas.rect.size, top.rect.size);
        Assert.Equal(5, top.gameObject.layer);
        // Id 99 was never added: the lookup answers with the canvas, not null.
        Assert.Same(canvas, UIManager.GetLayer(99));

        // A duplicate id throws, and the layer registered first stays in place.
        Assert.Throws<ArgumentException>(() => UIManager.AddLayer(2, "Again"));
        Assert.Same(top, UIManager.GetLayer(2));
    }

    [Fact]
    public void LoadPanel_activates_an_inactive_template_and_adds_a_missing_UIComponent()
    {
        using var f = Booted();
        UIManager.AddLayer(1, "Main");
        // Plain is saved inactive and lists no UIComponent, so both the active state and the
        // returned component have to come from LoadPanel.
        var panel = UIManager.LoadPanel("Plain", 1)!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Same(UIManager.GetLayer(1), panel.transform.parent);
        Assert.NotNull(panel.GetComponent<ARCGameObject>());
        Assert.Equal("hello", panel.GetWidget<Text>("Title")!.text);

        // Layer 42 does not exist, so the panel hangs directly under the canvas.
        var direct = UIManager.LoadPanel("Plain", 42)!;
        Assert.Same(UIManager.canvasTransform, direct.transform.parent);

        // A missing prefab gives null and a logged error, not an exception.
        Assert.Null(UIManager.LoadPanel("Missing", 1));
        Assert.Contains("Bundles: 加载预制件失败 Assets/Arts/Prefabs/UI/Missing.prefab", f.Errors);
    }

    [Fact]
    public void A_designed_panel_keeps_its_controllers_and_widget_bindings()
    {
        using var f = Booted();
        var panel = UIManager.LoadPanel("Designed", null!)!;
        // Designed already carries a UIComponent. Adding another unconditionally would leave two,
        // and the designer's controllers would sit on only one of them.
        Assert.Single(panel.GetComponents<UIComponent>());
        var controller = Assert.Single(panel.controllers);
        // State 1 is the index of "hide" in the template's list ["show", "hide"], and UI_ANIMATION
        // must equal the controller name written in the template.
        Assert.Equal((UIComponent.UI_ANIMATION, 1), (controller.name, controller.state));
        Assert.Equal(["show", "hide"], controller.states);
        // The binding name "Caption" differs from the node name "Label", so this lookup can
        // succeed only through the designer's widget list.
        var caption = panel.GetWidget<Text>("Caption")!;
        Assert.Equal("caption", caption.text);
        Assert.True(caption.transform.IsChildOf(panel.transform), "the designer binding points into the template, not the copy");
        var done = 0;
        // No frame is stepped before the assertions, so the callback must have run, exactly once,
        // by the time Show returns.
        panel.Show(true, () => done++);
        Assert.Equal(1, done);
        Assert.True(panel.IsControllerState(UIComponent.UI_ANIMATION, "show"));
    }

    /// <summary>
    /// Runs the same features from Lua. The variables panel, part and hidden are globals of the
    /// script, while label is local; a failed assert inside the chunk is meant to fail the test.
    /// The final SetController names a state that does not exist, which must log an error and leave
    /// the script running.
    /// </summary>
    [Fact]
    public void Scripts_load_panels_look_widgets_up_and_get_one_table_per_nested_component()
    {
        using var f = Booted();
        f.Lua("""
            local UIManager = CS.VuziVevide.UIManager
            UIManager.AddLayer(3, "Scripts")
            panel = UIManager.LoadPanel("Designed", 3)
            local label = panel:GetWidget("Label", CS.HostEngine.Text)
            label.text = "set by script"
            part = panel:GetChild("Part")
            assert(part == panel:GetChild("Part"))
            assert(part.ui ~= nil)
            assert(panel:GetChild("Nothing") == nil)
            panel:SetController("面板动画", "hide", false, function() hidden = true end)
            assert(hidden and panel:IsControllerState("面板动画", "hide"))
            panel:SetController("面板动画", "gone", false, nil)
            """);
        // The layer was created by the script and holds one panel, so child 0 is the panel that
        // the script loaded.
        var panel = UIManager.GetLayer(3)!.GetChild(0).GetComponent<UIComponent>()!;
        Assert.Equal("set by script", panel.GetWidget<Text>("Label")!.text);
        Assert.Contains("找不到控制器<面板动画>的状态 gone", f.Errors);
        // Repeated GetChild calls return one cached table. Resetting the components must drop that
        // cache, so the next call yields a different, non-null table.
        var before = panel.GetChild("Part");
        foreach (var reset in SceneObjectsOf<IResetForLua>(panel.gameObject))
            reset.ResetForLua();
        var after = panel.GetChild("Part");
        Assert.NotNull(after);
        Assert.NotSame(before, after);
    }

    /// <summary>
    /// Includes inactive objects, so components on hidden nodes are reset too. The class constraint
    /// admits interfaces, which is how IResetForLua is passed.
    /// </summary>
    private static IEnumerable<T> SceneObjectsOf<T>(GameObject root) where T : class => root.GetComponentsInChildren<T>(includeInactive: true);

    [Fact]
    public void A_restart_destroys_the_layers_and_forgets_both_lists()
    {
        using var f = Booted();
        UIManager.AddLayer(1, "Main");
        var panel = UIManager.LoadPanel("Plain", 1)!;
        // Layer 7 is unknown, so this panel is parented to the canvas. It therefore survives the
        // reset that destroys layer 1 along with its children.
        var loose = UIManager.LoadPanel("Plain", 7)!;
        UIManager.AddUpdate(new Item("x", []));
        UIManager.ResetForLua();
        // Destruction takes effect in the frame, so the destroyed state is checked only after a
        // step.
        f.Step();
        // The forgotten id 1 now falls back to the canvas, which itself outlives the reset.
        Assert.Same(UIManager.canvasTransform, UIManager.GetLayer(1));
        Assert.True(EngineObject.IsDestroyed(panel));
        Assert.False(EngineObject.IsDestroyed(loose));
        Assert.Equal(0, UIManager.tweens.Count);
        Assert.NotNull(UIManager.canvas);
    }

    /// <summary>
    /// A list entry that is not an engine object. It logs its name before invoking during, so the
    /// log shows the pass order even when the hook changes the list.
    /// </summary>
    private sealed class Item(string name, List<string> log) : ITweenUpdate
    {
        public Action? during;

        public void OnUpdate()
        {
            log.Add(name);
            during?.Invoke();
        }
    }

    /// <summary>
    /// A list entry that is also an engine component, needed to see what happens when its
    /// GameObject is destroyed while still registered.
    /// </summary>
    private sealed class TweenComponent : Behaviour, ITweenUpdate
    {
        public int calls;

        public void OnUpdate() => calls++;
    }

    [Fact]
    public void The_frame_list_takes_changes_from_the_next_pass_and_drops_dead_components()
    {
        using var f = new ShellFixture();
        UIManager.Reset();
        var log = new List<string>();
        var a = new Item("a", log);
        var b = new Item("b", log);
        var late = new Item("late", log);
        // Changes the list in the middle of a pass: a removes itself and adds late. The first pass
        // must still yield a, b; the second yields b and late.
        a.during = () =>
        {
            UIManager.RemoveUpdate(a);
            UIManager.AddUpdate(late);
        };
        UIManager.AddUpdate(a);
        UIManager.AddUpdate(b);
        // Registering b twice must not make it run twice, which the exact log ["a", "b"] proves.
        UIManager.AddUpdate(b);
        UIManager.Update(0f);
        Assert.Equal(["a", "b"], log);
        log.Clear();
        UIManager.Update(0f);
        // The log is sorted before comparing, so the test does not pin the order in which the
        // second pass visits its entries.
        Assert.Equal(["b", "late"], log.Order());

        var go = new GameObject("tween");
        var tween = go.AddComponent<TweenComponent>();
        UIManager.AddUpdate(tween);
        UIManager.Update(0f);
        Assert.Equal(1, tween.calls);
        // The component is never unregistered by hand. After the frame has destroyed it, the next
        // Update must skip it, leaving calls at 1, and remove it from the list.
        EngineObject.Destroy(go);
        f.Engine.RunFrame();
        UIManager.Update(0f);
        Assert.Equal(1, tween.calls);
        Assert.False(UIManager.tweens.Contains(tween));
        UIManager.Reset();
    }

    [Fact]
    public void IsPointerOverUI_sees_live_ui_layer_graphics_only()
    {
        using var f = Booted();
        var system = EventSystem.current!.gameObject;
        // With the event system inactive, the query must answer false and not fail.
        system.SetActive(false);
        Assert.False(UIManager.IsPointerOverUI(new Vector2(640f, 360f)));
        system.SetActive(true);
        // A 100 by 100 image in the middle of the canvas: (640, 360) falls inside it and (10, 10)
        // outside.
        var image = new GameObject("Hit", typeof(RectTransform)) { layer = 5 };
        image.transform.SetParent(UIManager.canvasTransform, false);
        ((RectTransform)image.transform).sizeDelta = new Vector2(100f, 100f);
        image.AddComponent<Image>();
        f.Step();
        Assert.True(UIManager.IsPointerOverUI(new Vector2(640f, 360f)));
        Assert.False(UIManager.IsPointerOverUI(new Vector2(10f, 10f)));
        // The same event record must serve later calls, so callers should not keep it as a
        // snapshot of one query.
        var record = UIManager.eventData;
        image.layer = 0;
        Assert.False(UIManager.IsPointerOverUI(new Vector2(640f, 360f)));
        Assert.Same(record, UIManager.eventData);

        // A 3D object hit by a physics raycaster is not UI.
        var cube = new GameObject("Cube") { layer = 0 };
        GameObject.Find("Main Camera")!.AddComponent<PhysicsRaycaster>();
        // The hook is static, so the previous one is kept and put back in finally, even when an
        // assertion fails.
        var engineHook = PhysicsRaycaster.hook;
        PhysicsRaycaster.hook = new OneHit(cube);
        try
        {
            // The hit is identical in both calls and only the cube's layer changes, so the
            // object's layer decides the answer, not the raycaster that found it.
            Assert.False(UIManager.IsPointerOverUI(new Vector2(10f, 10f)));
            cube.layer = 5;
            Assert.True(UIManager.IsPointerOverUI(new Vector2(10f, 10f)));
        }
        finally
        {
            PhysicsRaycaster.hook = engineHook;
        }
    }

    /// <summary>
    /// Reports the target for any ray, ignoring the distance and the layer mask, so UIManager alone
    /// has to filter by layer.
    /// </summary>
    private sealed class OneHit(GameObject target) : IPhysicsRaycastHook
    {
        public void RaycastAll(Ray ray, float maxDistance, int layerMask, List<PhysicsRaycastHit> hits) =>
            hits.Add(new PhysicsRaycastHit(target, 1f, ray.origin + ray.direction, Vector3.up));
    }

    [Fact]
    public void Conversions_through_the_canvas_camera()
    {
        using var f = Booted();
        var canvas = UIManager.canvasTransform!;
        var centre = new Vector2(640f, 360f);
        Assert.Equal(canvas.position, UIManager.ScreenPointToWorldPointInRectangle(centre));
        Assert.Equal(new Vector2(100f, 50f), UIManager.WorldToScreenPoint(new Vector3(100f, 50f, 0f)));
        var rect = (RectTransform)new GameObject("r", typeof(RectTransform)).transform;
        rect.SetParent(canvas, false);
        // The rectangle is 200 by 100 and centred on the screen, so its top-left corner lies at
        // (-100, 50) from the centre. Seen from that corner, the centre is at (100, -50).
        rect.sizeDelta = new Vector2(200f, 100f);
        // A child anchored at the rectangle's top-left corner whose pivot lies at the screen centre.
        Assert.Equal(new Vector2(100f, -50f), UIManager.ScreenPointToAnchoredPosition(rect, new Vector2(0f, 1f), centre));
    }

    [Fact]
    public void A_follower_stays_on_its_target_and_registers_while_enabled()
    {
        using var f = Booted();
        var camera = new GameObject("Follow Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -10f);
        var ui = new GameObject("Plate", typeof(RectTransform)) { layer = 5 };
        ui.transform.SetParent(UIManager.canvasTransform, false);
        var follow = ui.AddComponent<UIFollow3D>();
        var target = new GameObject("Target").transform;
        target.position = new Vector3(1f, 2f, 5f);
        // No camera is given, so the follower has to pick up the one tagged MainCamera.
        follow.SetTarget(null, target);
        Assert.Same(camera, follow.worldCamera);
        Assert.True(UIManager.follows.Contains(follow));
        f.Step();
        // Recomputes the expected place in two stages: the world camera turns the target into a
        // screen point, then the canvas camera turns that point into canvas coordinates. Mixing up
        // the two cameras would shift the result.
        var screen = camera.WorldToScreenPoint(target.position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(UIManager.canvasTransform!, new Vector2(screen.x, screen.y), UIManager.canvasCamera, out var local);
        Assert.True((new Vector2(ui.transform.localPosition.x, ui.transform.localPosition.y) - local).magnitude < 1e-3f);

        // Registration follows the enabled flag both ways, so a disabled follower costs no work in
        // the frame pass.
        follow.enabled = false;
        Assert.False(UIManager.follows.Contains(follow));
        follow.enabled = true;
        Assert.True(UIManager.follows.Contains(follow));
        EngineObject.Destroy(target.gameObject);
        f.Step(); // a gone target: nothing moves, nothing fails
        Assert.Empty(f.Errors);
    }
}
