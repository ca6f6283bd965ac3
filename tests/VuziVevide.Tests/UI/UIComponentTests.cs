/*
 * Checks UIComponent in two areas: finding widgets by path, with its cache, and switching named
 * controllers whose tweens report completion. Lookup tests use the node tree from Panel, and
 * controller tests use Animated, which attaches TestTween instances that record each play.
 * Completion is driven by hand: SetController, Show, Hide, Close or Play starts the tweens, and
 * Frames then advances UIManager until they report. UIManager holds static state, so it is reset
 * before and after each test. Log messages are read from the fixture's Errors.
 */
using HostEngine;

namespace VuziVevide.Tests.UI;

public sealed class UIComponentTests : IDisposable
{
    private readonly ShellFixture f = new();

    /// <summary>
    /// Runs after the fixture field is created, so each test starts with no tweens left registered
    /// by an earlier one.
    /// </summary>
    public UIComponentTests() => UIManager.Reset();

    public void Dispose()
    {
        UIManager.Reset();
        f.Dispose();
    }

    private static GameObject Node(string name, GameObject? parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null)
            go.transform.SetParent(parent.transform, false);
        return go;
    }

    // Panel
    //   A / Title (Text)          a deeper Title
    //   Title (Image)             the direct child
    //   Nested (UIComponent) / Inner (Text)
    //   Info / Sub / Title (Text)
    //   Label                      no Text
    //   Box / Label (Text)         a later Label with a Text
    private static (UIComponent panel, Dictionary<string, GameObject> nodes) Panel()
    {
        // Keys are paths from the panel where a name occurs more than once, since a plain name
        // could not tell the three Title nodes apart.
        var nodes = new Dictionary<string, GameObject>();
        var root = Node("Panel", null);
        var panel = root.AddComponent<UIComponent>();
        GameObject Add(string key, string name, GameObject parent)
        {
            var n = Node(name, parent);
            nodes[key] = n;
            return n;
        }
        var a = Add("A", "A", root);
        Add("A/Title", "Title", a).AddComponent<Text>();
        Add("Title", "Title", root).AddComponent<Image>();
        var nested = Add("Nested", "Nested", root);
        nested.AddComponent<UIComponent>();
        Add("Inner", "Inner", nested).AddComponent<Text>();
        var info = Add("Info", "Info", root);
        var sub = Add("Sub", "Sub", info);
        Add("Info/Sub/Title", "Title", sub).AddComponent<Text>();
        Add("Label", "Label", root);
        var box = Add("Box", "Box", root);
        Add("Box/Label", "Label", box).AddComponent<Text>();
        return (panel, nodes);
    }

    /// <summary>
    /// The direct child wins over the deeper Title although A comes first. A chevron searches below
    /// the node before it, so Info &gt; Title may skip Sub; blanks and empty segments are ignored,
    /// but a path with no segment left finds nothing. Nested itself can be found, but the search
    /// does not enter it, even with a chevron.
    /// </summary>
    [Theory]
    [InlineData("Title", "Title")]
    [InlineData("A/Title", "A/Title")]
    [InlineData("Nested", "Nested")]
    [InlineData("Inner", null)]
    [InlineData("Info > Title", "Info/Sub/Title")]
    [InlineData(" Info >> > Title ", "Info/Sub/Title")]
    [InlineData("Info>Sub>Title", "Info/Sub/Title")]
    [InlineData("Nested > Inner", null)]
    [InlineData("Missing", null)]
    [InlineData(">", null)]
    public void Widget_paths(string path, string? expected)
    {
        var (panel, nodes) = Panel();
        var found = panel.GetWidget(path, typeof(Transform));
        Assert.Equal(expected is null ? null : nodes[expected].transform, found);
        Assert.Equal(expected is null ? null : nodes[expected], panel.GetChildGameObject(path));
    }

    [Fact]
    public void A_node_without_the_component_lets_the_search_go_on_unless_adding()
    {
        var (panel, nodes) = Panel();
        // The direct child Label has no Text, so the search moves on to the one inside Box.
        Assert.Same(nodes["Box/Label"].GetComponent<Text>(), panel.GetWidget("Label", typeof(Text)));
        // A second panel is needed because the first has already cached its answer for Label. When
        // adding is allowed, the first node of that name gets the component.
        var (other, otherNodes) = Panel();
        var added = other.GetOrAddWidget("Label", typeof(Text));
        Assert.Same(otherNodes["Label"], added!.gameObject);
    }

    [Fact]
    public void Uncached_lookup_searches_inside_nested_components_only_with_a_chevron_path()
    {
        var (panel, nodes) = Panel();
        Assert.Same(nodes["Inner"], panel.GetChildGameObjectImmediate("Nested > Inner"));
        Assert.Null(panel.GetChildGameObjectImmediate("Inner"));
        // A null path means the panel's own node.
        Assert.Same(panel.gameObject, panel.GetChildGameObjectImmediate(null));
        Assert.Same(nodes["Title"], panel.GetChildGameObjectImmediate("Title"));
        // None of the immediate lookups may leave an entry behind, or later cached lookups would
        // depend on them.
        Assert.Empty(panel.cachedWidgets);
    }

    [Fact]
    public void Nothing_found_is_cached_and_a_cached_node_answers_other_types_itself()
    {
        var (panel, nodes) = Panel();
        Assert.Null(panel.GetWidget("Later", typeof(Transform)));
        Node("Later", panel.gameObject);
        // The miss was remembered, so a node added afterwards stays invisible to GetWidget; the
        // immediate lookup walks the tree and does see it.
        Assert.Null(panel.GetWidget("Later", typeof(Transform)));
        Assert.NotNull(panel.GetChildGameObjectImmediate("Later"));

        // "Title" first found as an image caches the direct child: a text is looked for there only.
        Assert.Same(nodes["Title"].GetComponent<Image>(), panel.GetWidget("Title", typeof(Image)));
        // A/Title has a Text, but the cached node is the only one asked.
        Assert.Null(panel.GetWidget("Title", typeof(Text)));
        Assert.Same(nodes["Title"].transform, panel.GetWidget("Title", typeof(Transform)));
        var added = panel.GetWidget<Button>("Title", addIfNotExists: true);
        Assert.Same(nodes["Title"], added!.gameObject);
        // Adding a Button to the cached node leaves the cache entry as it was, still the Image.
        Assert.IsType<Image>(panel.cachedWidgets["Title"]);

        // A cached component that was destroyed answers nothing.
        EngineObject.DestroyImmediate(nodes["Title"]);
        // A/Title is still there, yet the lookup does not search again for a replacement.
        Assert.Null(panel.GetWidget("Title", typeof(Transform)));
    }

    [Fact]
    public void Own_node_designer_widgets_and_subtree_lists()
    {
        var (panel, nodes) = Panel();
        Assert.Same(panel, panel.GetWidget("", typeof(UIComponent)));
        Assert.Same(panel, panel.GetWidget<UIComponent>(null));
        Assert.Null(panel.GetWidget("", typeof(Text)));
        Assert.NotNull(panel.GetOrAddWidget("", typeof(CanvasGroup)));

        // As a template builds it: fields are set before the object wakes up.
        var second = Node("Second", null);
        second.SetActive(false);
        var designed = second.AddComponent<UIComponent>();
        var text = nodes["Inner"].GetComponent<Text>()!;
        // Two designer entries share a name and the first one answers. Its component belongs to
        // another panel, so the lookup does not depend on the node tree.
        designed.widgets = [new UIComponent.Widget { name = "Alias", component = text }, new UIComponent.Widget { name = "Alias", component = designed }];
        second.SetActive(true);
        Assert.Same(text, designed.GetWidget("Alias", typeof(Text)));

        // Switching the node off shows that the subtree list includes inactive nodes.
        nodes["Info"].SetActive(false);
        var texts = panel.GetWidgets("Info", typeof(Text));
        Assert.Equal([nodes["Info/Sub/Title"].GetComponent<Text>()!], texts!);
        // The node itself counts: Info, Sub and Title make three.
        Assert.Equal(3, panel.GetWidgets("Info", typeof(Transform))!.Length);
        // An unknown path gives null, not an empty array, so callers have to tell the two apart.
        Assert.Null(panel.GetWidgets("Nope", typeof(Text)));
    }

    /// <summary>
    /// Builds a panel with the given controllers and tweenCount recording tweens. A tween belongs
    /// to the controller at its index, so those left at the default follow the first controller.
    /// </summary>
    private static (UIComponent panel, TestTween[] tweens) Animated(int tweenCount, params (string name, string[] states)[] controllers)
    {
        var root = Node("Animated", null);
        var panel = root.AddComponent<UIComponent>();
        panel.controllers = [.. controllers.Select(c => new UIComponent.Controller { name = c.name, states = [.. c.states] })];
        var tweens = new TestTween[tweenCount];
        for (var i = 0; i < tweenCount; i++)
        {
            tweens[i] = Node("tween" + i, root).AddComponent<TestTween>();
            panel.tweens.Add(tweens[i]);
        }
        return (panel, tweens);
    }

    /// <summary>
    /// Passes zero elapsed time, since TestTween counts updates; n is therefore exactly the number
    /// of frames a play has to last.
    /// </summary>
    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            UIManager.Update(0f);
    }

    [Fact]
    public void An_animated_switch_completes_once_after_the_last_tween_and_others_report_at_once()
    {
        var (panel, tweens) = Animated(3, ("state", ["a", "b"]), ("other", ["x", "y"]));
        // Tween 0 ends after two updates and tween 1 after four, so the callback is due on the
        // fourth. Tween 2 follows the other controller and must neither play nor be waited for.
        tweens[1].frames = 4;
        tweens[2].index = 1;
        var done = 0;
        panel.SetController("state", "b", true, () => done++);
        // The state changes inside the call, before any tween has finished.
        Assert.Equal(1, panel.controllers[0].state);
        Assert.Empty(tweens[2].plays);
        Frames(3);
        Assert.Equal(0, done);
        Frames(1);
        Assert.Equal(1, done);
        Frames(3);
        Assert.Equal(1, done);
        Assert.Equal([(1, true)], tweens[0].plays);
        Assert.Equal(0, panel.controllers[0].count);
        Assert.Equal(0, UIManager.tweens.Count);

        // A late report only counts down.
        panel.controllers[0].Callback();
        // The count is already zero here, and a stray report must not run the finished action a
        // second time.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Without_tweens_or_without_animation_the_callback_runs_inside_the_call()
    {
        var (bare, _) = Animated(0, ("state", ["a", "b"]));
        var done = 0;
        bare.SetController("state", "b", true, () => done++);
        Assert.Equal(1, done);
        var (panel, tweens) = Animated(2, ("state", ["a", "b"]));
        panel.SetController("state", "b", false, () => done++);
        Assert.Equal(2, done);
        // The false flag means TweenEnd followed TweenBegin with no frame between them.
        Assert.All(tweens, t => Assert.Equal([(1, false)], t.plays));
    }

    [Fact]
    public void A_completion_action_may_start_the_next_switch_of_its_controller()
    {
        var (panel, _) = Animated(1, ("state", ["a", "b", "c"]));
        var log = new List<string>();
        panel.SetController("state", "b", true, () =>
        {
            log.Add("b");
            // Starts a new switch while the controller is still reporting the old one. The new
            // action must survive that, or the log would stop at b.
            panel.SetController("state", "c", true, () => log.Add("c"));
        });
        Frames(10);
        Assert.Equal(["b", "c"], log);
    }

    [Fact]
    public void A_missing_tween_entry_reports_at_once()
    {
        var (panel, tweens) = Animated(1, ("state", ["a", "b"]));
        // The empty slot counts as reported straight away; otherwise the controller would wait for
        // it forever and the callback would never run.
        panel.tweens.Add(null);
        var done = 0;
        panel.SetController("state", "b", true, () => done++);
        Frames(2);
        Assert.Equal(1, done);
        Assert.Single(tweens[0].plays);
    }

    [Fact]
    public void Unknown_controller_or_state_logs_and_changes_nothing()
    {
        var (panel, _) = Animated(0, ("state", ["a", "b"]));
        var done = 0;
        panel.SetController("state", "zzz", true, () => done++);
        panel.SetController("nope", "a", true, () => done++);
        Assert.Equal(0, done);
        Assert.Equal(0, panel.controllers[0].state);
        // The messages say that state zzz of the controller, or the controller nope, cannot be
        // found.
        Assert.Contains("找不到控制器<state>的状态 zzz", f.Errors);
        Assert.Contains("找不到控制器 nope", f.Errors);

        // The overload by index behaves alike for a controller or a state out of range: the
        // callback is not run.
        panel.SetController(5, 0, true, () => done++);
        panel.SetController(0, 7, true, () => done++);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Show_and_hide_through_the_entry_controller()
    {
        var (panel, tweens) = Animated(1, (UIComponent.UI_ANIMATION, ["shown", "hidden"]));
        panel.gameObject.SetActive(false);
        var done = 0;
        panel.Show(true, () => done++);
        Assert.True(panel.gameObject.activeSelf);
        // Show first jumps to the hidden state without animation, so that the entrance starts from
        // there whatever state the panel was in.
        Assert.Equal([(UIComponent.UI_HIDE, false), (UIComponent.UI_SHOW, true)], tweens[0].plays);
        Assert.Equal(0, done);
        Frames(2);
        Assert.Equal(1, done);

        panel.Hide(true, () => done++);
        Frames(2);
        Assert.Equal(2, done);
        // Hide only plays the exit; the object stays active, and switching it off is left to the
        // caller.
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(panel.IsControllerState(UIComponent.UI_ANIMATION, "hidden"));

        panel.Show(false, () => done++);
        Assert.Equal(3, done);
        Assert.Equal((UIComponent.UI_SHOW, false), tweens[0].plays[^1]);
    }

    [Fact]
    public void Close_plays_the_exit_then_destroys_the_panel_once()
    {
        var (panel, _) = Animated(1, (UIComponent.UI_ANIMATION, ["shown", "hidden"]));
        var go = panel.gameObject;
        var done = 0;
        panel.Close(true, () => done++);
        // A second Close during the exit is ignored and its callback dropped, so done ends at 1,
        // not 2.
        panel.Close(true, () => done++);
        Assert.Equal(0, done);
        Assert.False(EngineObject.IsDestroyed(go));
        Frames(3);
        Assert.Equal(1, done);
        // Destroyed at the end of the frame, as any object a script destroys.
        f.Engine.RunFrame();
        Assert.True(EngineObject.IsDestroyed(go));
    }

    [Fact]
    public void Show_and_hide_without_the_entry_controller_run_the_callback_at_once()
    {
        var (panel, _) = Animated(1, ("state", ["a", "b"]));
        panel.gameObject.SetActive(false);
        var done = 0;
        panel.Show(true, () => done++);
        Assert.True(panel.gameObject.activeSelf);
        // With no entry controller Hide changes nothing visible: it runs the callback and leaves
        // the panel active.
        panel.Hide(true, () => done++);
        Assert.Equal(2, done);
        Assert.True(panel.gameObject.activeSelf);
    }

    [Fact]
    public void Play_jumps_then_animates_at_the_first_controller_with_both_states()
    {
        var (panel, tweens) = Animated(1, ("move", ["a", "b"]), ("move", ["a", "b", "c", "a"]));
        tweens[0].index = 1;
        var done = 0;
        panel.Play("move", "a", "c", () => done++);
        // The first move controller has no state c, so the second is used, which is the one the
        // tween follows. Its states name a twice, and the later one, 3, is taken as the start.
        Assert.Equal([(3, false), (2, true)], tweens[0].plays);
        Frames(2);
        Assert.Equal(1, done);

        // Unlike SetController, Play runs the callback even when no controller has the states, so
        // a caller waiting for the end is not left hanging.
        panel.Play("move", "x", "y", () => done++);
        Assert.Equal(2, done);
        Assert.True(panel.ContainsController("move"));
        Assert.False(panel.ContainsController("gone"));
    }

    [Fact]
    public void IsControllerState_skips_controllers_out_of_range_and_logs_an_unknown_name()
    {
        var (panel, _) = Animated(0, ("s", ["a", "b"]), ("s", ["c", "d"]));
        // State 9 has no name in the first controller, so it is passed over and the second, at d,
        // gives the answer.
        panel.controllers[0].state = 9;
        panel.controllers[1].state = 1;
        Assert.True(panel.IsControllerState("s", "d"));
        Assert.False(panel.IsControllerState("s", "c"));
        Assert.False(panel.IsControllerState("none", "a"));
        Assert.Contains("找不到控制器 none", f.Errors);
    }

    [Fact]
    public void A_script_restart_drops_pending_completion_actions()
    {
        var (panel, _) = Animated(1, ("state", ["a", "b"]));
        var done = 0;
        panel.SetController("state", "b", true, () => done++);
        // Only the action is dropped: the switch already made stays, so the state is still 1 after
        // the tween has run out.
        panel.ResetForLua();
        Frames(3);
        Assert.Equal(0, done);
        Assert.Equal(1, panel.controllers[0].state);
    }
}
