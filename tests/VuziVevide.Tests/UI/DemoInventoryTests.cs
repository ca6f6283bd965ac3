/*
 * Opens the demo's inventory with a key and checks its two recycled lists, Grid and Carousel, from
 * both sides: the C# widgets and the script module that fills them. Input passes through the
 * backend and takes effect as frames are stepped, while some steps call the script directly
 * through f.Lua. Entry indices count from zero in both C# and script, but the labels shown to the
 * player count from one. After a list's content is moved, frames must be stepped before its views
 * are read again.
 */
using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>The demo's inventory panel booted headless from the demo content: scripts drive both lists through the UI component's list operations.</summary>
public sealed class DemoInventoryTests : IDisposable
{
    /// <summary>
    /// Three frames are enough here because the tests work on the inventory in layer 20, not on the
    /// sliding panel the default of 30 frames waits for.
    /// </summary>
    private readonly DemoFixture demo = new(frames: 3);

    private BootFixture f => demo.Fixture;

    public void Dispose() => demo.Dispose();

    /// <summary>
    /// Looked up anew at each use, and inactive components are included, so the panel is found even
    /// while it is closed.
    /// </summary>
    private static UIComponent Panel => DemoFixture.Find(20, "Inventory");

    /// <summary>
    /// Pooled views may be inactive or out of order in items, so the inactive ones are dropped and
    /// the rest sorted by index. Element 0 is then the first entry on show.
    /// </summary>
    private static List<ScrollList.Item> Views(ScrollList list) => [.. list.items.Where(i => i.gameObject.activeSelf).OrderBy(i => i.index)];

    /// <summary>
    /// The release gets its own frame, so a later tap of the same key counts as a new press. The
    /// first test relies on this to close the panel with the key that opened it.
    /// </summary>
    private void Tap(KeyCode key)
    {
        f.Backend.PressKey(key);
        f.Step();
        f.Backend.ReleaseKey(key);
        f.Step();
    }

    [Fact]
    public void The_key_opens_a_grid_of_ten_thousand_entries_with_recycled_views_and_clicks_select()
    {
        Assert.False(Panel.gameObject.activeSelf);
        Tap(KeyCode.I);
        Assert.True(Panel.gameObject.activeInHierarchy);
        var grid = Panel.GetWidget<ScrollList>("Grid")!;
        Assert.Equal(10_000, grid.Count);
        // With 10,000 entries, the number of view objects must still equal the pool size; the same
        // check after scrolling shows that no views were added.
        Assert.Equal(grid.PoolSize, grid.items.Count);
        Assert.Equal("#1", Views(grid)[0].GetComponentsInChildren<Text>().First(t => t.name == "Index").text);
        Assert.Equal(0, grid.GetSelectedIndex());

        // Far down the list: the same views show later entries.
        grid.Content!.anchoredPosition = new Vector2(0f, 106f * 1000);
        f.Step(2);
        Assert.Equal(grid.PoolSize, grid.items.Count);
        // Later checks are built from this view's own index2, so they hold whichever entry it
        // shows. Entry 5000, for example, must be labelled #5001 but reported as 5000 by the log
        // and the script.
        var view = Views(grid)[5];
        Assert.Equal("#" + (view.index2 + 1), view.GetComponentsInChildren<Text>().First(t => t.name == "Index").text);
        Assert.True(view.index2 >= 4_990, $"entry {view.index2}");

        var point = UIManager.WorldToScreenPoint(view.rectTransform!.GetWorldPosition(new Vector2(0.5f, 0.5f)));
        f.Backend.MoveMouse(point);
        f.Step();
        f.Backend.PressMouseButton(0);
        f.Step();
        f.Backend.ReleaseMouseButton(0);
        f.Step();
        Assert.True(f.Logged("Demo: inventory selected " + view.index2), string.Join("\n", f.Log.Select(l => l.text)));
        Assert.Equal(view.index2, f.Global<long>("require('Demo/Inventory').ui:GetListSelectedIndex('Grid')"));
        Assert.Contains("#" + (view.index2 + 1), Panel.GetWidget<Text>("Selected")!.text);

        // The game server's items come first.
        f.Lua("require('Demo/Inventory').SetServerItems({ { name = 'Sword', count = 1, quality = 0.9 } })");
        // Back to the top, because the server's item is expected as the first entry and the pooled
        // views are still far down the list.
        grid.Content!.anchoredPosition = Vector2.zero;
        f.Step(2);
        Assert.Equal("Sword", Views(grid)[0].GetComponentsInChildren<Text>().First(t => t.name == "Name").text);

        Tap(KeyCode.I);
        Assert.False(Panel.gameObject.activeSelf);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_open_panel_keeps_its_parts_apart_inside_its_window_and_covers_the_web_button()
    {
        Tap(KeyCode.I);
        PanelLayout.AssertApart(Panel, "Window", "Title", "Grid", "Detail", "Carousel");
        PanelLayout.AssertApart(Panel, "Detail", "Selected", "Details", "Source");
        // Its layer is made after the web demo's, so its backdrop draws over the web button.
        Assert.True(UIManager.GetLayer(20)!.GetSiblingIndex() > UIManager.GetLayer(11)!.GetSiblingIndex(), "the inventory's layer is below the web button's");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_carousel_loops_and_picking_an_entry_selects_it_in_the_grid()
    {
        Tap(KeyCode.I);
        var carousel = Panel.GetWidget<ScrollList>("Carousel")!;
        var entries = Views(carousel).Select(v => v.index2).ToList();
        Assert.Equal(carousel.PoolSize, entries.Count);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], entries);
        // Moves the content 14 steps of 182 units. Without looping the first view would show entry
        // 14; it shows entry 2 instead, which fits a list of twelve entries (14 - 12 = 2).
        carousel.Content!.anchoredPosition = new Vector2(-182f * 14, 0f);
        f.Step(2);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9], Views(carousel).Select(v => v.index2));

        // The chunk selects entry 5 from the script and returns the selected indices as a table.
        // Lua tables start at 1, so Get(1) below reads the first index, whose value is 5.
        var table = f.Lua("""
            local ui = require('Demo/Inventory').ui
            ui:RefreshList("Carousel", nil, 5)
            return ui:GetListSelectedIndices("Carousel")
            """) as HostEngine.Lua.LuaTable;
        Assert.Equal(1, table!.Length);
        Assert.Equal(5L, table.Get<long>(1));
        // Entry 6 differs from the 5 just selected, so the click has to change the selection for
        // the checks on both lists to pass.
        var view = Views(carousel).First(v => v.index2 == 6);
        var point = UIManager.WorldToScreenPoint(view.rectTransform!.GetWorldPosition(new Vector2(0.5f, 0.5f)));
        f.Backend.MoveMouse(point);
        f.Step();
        f.Backend.PressMouseButton(0);
        f.Step();
        f.Backend.ReleaseMouseButton(0);
        f.Step(20);
        var grid = Panel.GetWidget<ScrollList>("Grid")!;
        Assert.Equal(6, grid.GetSelectedIndex());
        Assert.Equal(6, carousel.GetSelectedIndex());
        Assert.True(f.Logged("Demo: inventory selected 6"));
        Assert.Empty(f.Errors);
    }
}
