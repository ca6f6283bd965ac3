using HostEngine;
using VuziVevide;

namespace VuziVevide.Player;

/// <summary>
/// Finds where an input script's "click PANEL/WIDGET" lands: the widget's centre on the screen, in
/// the panel under the UI canvas whose object bears the template's name and is shown (active, its
/// entry controller not in the hidden state). The panel's own widget cache is only read, never
/// filled: a lookup before the scripts made the widget must not leave them a cached miss.
/// </summary>
internal static class PanelWidgets
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The screen point (pixels, origin bottom left) of the widget's centre, or what was not found. Main thread.</summary>
    public static (Vector2 Point, string? Missing) Locate(string panel, string widget)
    {
        var canvas = UIManager.canvasTransform;
        if (canvas is null || EngineObject.IsDestroyed(canvas))
            return (default, "there is no UI canvas yet");
        UIComponent? shown = null;
        var hidden = false;
        foreach (var component in canvas.GetComponentsInChildren<UIComponent>(includeInactive: true))
        {
            if (component.gameObject.name != panel)
                continue;
            // The last one in the canvas's order is drawn on top: the one a person would click.
            if (IsShown(component))
                shown = component;
            else
                hidden = true;
        }
        if (shown is null)
            return (default, hidden ? $"the panel \"{panel}\" is not shown" : $"no panel \"{panel}\" is open");
        var node = Find(shown, widget);
        if (node is null)
            return (default, $"the panel \"{panel}\" has no widget \"{widget}\"");
        if (!node.gameObject.activeInHierarchy)
            return (default, $"the widget \"{widget}\" of \"{panel}\" is hidden");
        Vector3 centre;
        if (node is RectTransform rect)
        {
            rect.GetWorldCorners(Corners);
            centre = (Corners[0] + Corners[2]) * 0.5f;
        }
        else
        {
            centre = node.position;
        }
        var point = UIManager.WorldToScreenPoint(centre);
        if (point.x < 0 || point.y < 0 || point.x >= Screen.width || point.y >= Screen.height)
            return (default, $"the widget \"{widget}\" of \"{panel}\" lies off the screen, at ({point.x:0}, {point.y:0})");
        return (point, null);
    }

    private static bool IsShown(UIComponent panel)
    {
        if (!panel.gameObject.activeInHierarchy)
            return false;
        var entry = panel.controllers.Find(c => c.name == UIComponent.UI_ANIMATION);
        return entry is null || entry.state != UIComponent.UI_HIDE;
    }

    // The template's widget list first, then what the scripts already looked up, then the nodes by name
    // at any depth ("A>B": B somewhere below A), through the panel's own uncached lookup.
    private static Transform? Find(UIComponent panel, string widget)
    {
        foreach (var bound in panel.widgets)
        {
            if (bound.name == widget && !EngineObject.IsDestroyed(bound.component))
                return bound.component!.transform;
        }
        if (panel.cachedWidgets.TryGetValue(widget, out var cached) && !EngineObject.IsDestroyed(cached))
            return cached!.transform;
        return panel.GetChildGameObjectImmediate(widget.Contains('>', StringComparison.Ordinal) ? widget : ">" + widget)?.transform;
    }
}
