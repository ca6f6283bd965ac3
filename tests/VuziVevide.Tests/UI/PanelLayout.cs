using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>Layout checks shared by the demo panels' tests: parts that must not cover each other.</summary>
internal static class PanelLayout
{
    /// <summary>The widget's rectangle in world space.</summary>
    public static Rect WorldRect(RectTransform r)
    {
        var min = r.GetWorldPosition(Vector2.zero);
        var max = r.GetWorldPosition(Vector2.one);
        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    /// <summary>Every part lies inside the window and no two parts overlap (edges may touch).</summary>
    public static void AssertApart(UIComponent panel, string window, params string[] parts)
    {
        RectTransform Find(string name) => (RectTransform?)panel.GetWidget<Transform>(name) ?? throw new Xunit.Sdk.XunitException($"no widget {name} in {panel.name}");
        var frame = WorldRect(Find(window));
        var rects = parts.ToDictionary(p => p, p => WorldRect(Find(p)));
        foreach (var (name, r) in rects)
            Assert.True(frame.Contains(r.min) && frame.Contains(r.max), $"{name} {r} leaves the window {frame}");
        for (var i = 0; i < parts.Length; i++)
        {
            for (var j = i + 1; j < parts.Length; j++)
                Assert.False(rects[parts[i]].Overlaps(rects[parts[j]]), $"{parts[i]} {rects[parts[i]]} overlaps {parts[j]} {rects[parts[j]]}");
        }
    }
}
