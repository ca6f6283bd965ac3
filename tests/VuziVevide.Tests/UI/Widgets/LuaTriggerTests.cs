/*
 * Checks that pointer, drag, wheel and selection events reach a Lua function through LuaTrigger
 * with the right code and argument. Pad creates a touch area and registers a script function that
 * appends a line such as "A:2@x,y" to the global table events; the tests then act through the
 * fixture's input, and Events brings the lines back and empties the table. UIManagerReach.Expose
 * must run before Pad, whose script looks the widget up through the global panel.
 */
using HostEngine;

namespace VuziVevide.Tests.UI.Widgets;

public sealed class LuaTriggerTests : IDisposable
{
    private readonly WidgetFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// In the script, arg is either a point or an object. Reading x under pcall tells them apart:
    /// where that raises an error, the object's name is logged instead. Doubled braces insert C#
    /// values, and single ones belong to Lua.
    /// </summary>
    private RectTransform Pad(string name, Vector2 pos, Transform? parent = null)
    {
        var pad = f.Add<EmptyGraphic>(name, pos, new Vector2(200, 120), parent).rectTransform;
        f.Boot.Lua($$"""
            events = events or {}
            local trigger = panel:GetOrAddWidget("{{name}}", CS.VuziVevide.LuaTrigger)
            trigger:SetFunction(function(code, arg)
                local isPoint, x = pcall(function() return arg.x end)
                local where = isPoint and string.format("%d,%d", math.floor(x + 0.5), math.floor(arg.y + 0.5)) or arg.name
                events[#events + 1] = "{{name}}:" .. code .. "@" .. where
            end)
            """);
        return pad;
    }

    /// <summary>
    /// Lua arrays count from 1, hence the loop bounds. Clearing the table means each call returns
    /// only what happened since the last one. At least one Pad must exist first, because its script
    /// creates the table.
    /// </summary>
    private List<string> Events()
    {
        var n = f.Boot.Global<long>("#events");
        var list = new List<string>();
        for (var i = 1; i <= n; i++)
            list.Add(f.Boot.Global<string>($"events[{i}]"));
        f.Boot.Lua("events = {}");
        return list;
    }

    /// <summary>
    /// Rounds by floor(x + 0.5), exactly as the script does, so halves agree and the strings can be
    /// compared as they are.
    /// </summary>
    private static string At(Vector2 p) => $"{(int)MathF.Floor(p.x + 0.5f)},{(int)MathF.Floor(p.y + 0.5f)}";

    [Fact]
    public void A_click_a_drag_with_its_drop_and_the_wheel_reach_the_script_with_their_numbers()
    {
        UIManagerReach.Expose(f.Panel);
        var a = Pad("A", new Vector2(-200, 0));
        var b = Pad("B", new Vector2(200, 0));
        var start = WidgetFixture.ScreenOf(a);
        f.MoveTo(start);
        f.Press();
        f.Release();
        Assert.Equal([$"A:0@{At(start)}", $"A:2@{At(start)}", $"A:5@{At(start)}", $"A:3@{At(start)}", $"A:4@{At(start)}"], Events());

        f.Press();
        var end = WidgetFixture.ScreenOf(b);
        var points = new List<Vector2>();
        for (var i = 1; i <= 4; i++)
        {
            // The pads are 400 apart and 200 wide, so the first quarter point falls on A's right
            // edge and the third on B's left edge.
            var p = Vector2.Lerp(start, end, i / 4f);
            points.Add(p);
            f.MoveTo(p);
        }
        f.Release();
        // Leaving A (code 1) and entering B (code 0) are dropped, because the frame in which they
        // come depends on those edges; what remains has a fixed beginning.
        var codes = Events().Where(e => e.StartsWith("A:", StringComparison.Ordinal) ? !e.StartsWith("A:1@", StringComparison.Ordinal) : !e.StartsWith("B:0@", StringComparison.Ordinal)).ToList();
        Assert.Equal($"A:2@{At(start)}", codes[0]);
        Assert.Equal($"A:5@{At(start)}", codes[1]);
        Assert.StartsWith("A:6@", codes[2]);
        var drags = codes.Where(c => c.StartsWith("A:7@", StringComparison.Ordinal)).ToList();
        // One of the four moves may be spent on starting the drag, so three drag events are
        // enough.
        Assert.True(drags.Count >= 3, string.Join(" ", codes));
        Assert.Equal($"A:7@{At(end)}", drags[^1]);
        Assert.Contains($"B:9@{At(end)}", codes);
        Assert.Contains($"A:8@{At(end)}", codes);
        Assert.DoesNotContain(codes, c => c.StartsWith("A:4@", StringComparison.Ordinal));

        f.Boot.Backend.Scroll(new Vector2(0, 1));
        f.Step();
        Assert.Contains($"B:10@{At(end)}", Events());
        Assert.Empty(f.Boot.Errors);
    }

    [Fact]
    public void Answering_drags_and_the_wheel_keeps_them_from_the_scroll_view_above_even_without_a_function()
    {
        UIManagerReach.Expose(f.Panel);
        var view = f.Add<Image>("View", Vector2.zero, new Vector2(300, 200));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = f.Node("Content", Vector2.zero, new Vector2(0, 600), view.transform);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        // The anchors and pivot are set first, since they decide what a position of zero means:
        // here the content's top edge on the view's. The content's centre then lies at 100 - 300 =
        // -200, and a pad at 200 sits in the middle of the view.
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.horizontal = false;
        var pad = Pad("Pad", new Vector2(0, 200), content);
        f.Step(3);
        // The trigger stays on the pad without a function, and must go on taking drags and wheel
        // turns so that the content does not move.
        f.Boot.Lua("panel:GetWidget('Pad', CS.VuziVevide.LuaTrigger):SetFunction(nil)");
        var before = content.anchoredPosition;
        var p = WidgetFixture.ScreenOf(pad);
        f.MoveTo(p);
        f.Press();
        for (var i = 1; i <= 4; i++)
            f.MoveTo(p + new Vector2(0, 12 * i));
        f.Release();
        f.MoveTo(p);
        f.Boot.Backend.Scroll(new Vector2(0, -3));
        f.Step(3);
        Assert.Equal(before, content.anchoredPosition);
        Assert.Empty(Events());
        // Beside the pad the same wheel scrolls the view.
        f.MoveTo(p + new Vector2(120, 0));
        f.Boot.Backend.Scroll(new Vector2(0, -3));
        f.Step(3);
        Assert.NotEqual(before, content.anchoredPosition);
    }

    /// <summary>
    /// Selection passes an object rather than a point, so the logged line ends in its name. After
    /// the restart the function belongs to a runtime that has been replaced, and firing the trigger
    /// must not raise a script error.
    /// </summary>
    [Fact]
    public void Selection_events_pass_the_selected_object_and_a_restart_drops_the_function()
    {
        UIManagerReach.Expose(f.Panel);
        var pad = Pad("Pad", Vector2.zero);
        EventSystem.current!.SetSelectedGameObject(pad.gameObject);
        Assert.Equal(["Pad:11@Pad"], Events());
        var trigger = pad.GetComponent<LuaTrigger>()!;
        trigger.Execute(LuaTrigger.EventType.OnSubmit, pad.gameObject);
        Assert.Single(Events());
        LuaManager.RestartLua("Startup", "{}");
        f.Step(2);
        trigger.Execute(LuaTrigger.EventType.OnPointerClick, Vector2.zero);
        Assert.Empty(f.Boot.Errors);
    }
}
