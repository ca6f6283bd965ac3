namespace HostEngine;

/// <summary>
/// Reads the layout sizes of a node: among its enabled <see cref="ILayoutElement"/> components the
/// one of highest priority that answers (a value of 0 or more) wins; the preferred size is never
/// below the minimum. A node without any answers 0 (flexible: 0).
/// </summary>
public static class LayoutUtility
{
    private static readonly List<ILayoutElement> Elements = [];

    /// <summary>The node's minimum size along the axis (0 width, 1 height).</summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The node's preferred size along the axis (0 width, 1 height).</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    /// <summary>The node's flexible size along the axis (0 width, 1 height).</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>The winning minimum width among the node's layout elements; 0 when none has one.</summary>
    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    /// <summary>The winning preferred width among the node's layout elements, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    /// <summary>The winning flexible width among the node's layout elements; 0 when none has one.</summary>
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    /// <summary>The winning minimum height among the node's layout elements; 0 when none has one.</summary>
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    /// <summary>The winning preferred height among the node's layout elements, never below the minimum height.</summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    /// <summary>The winning flexible height among the node's layout elements; 0 when none has one.</summary>
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    /// <summary>The winning answer of <paramref name="property"/> among the node's layout elements, or <paramref name="defaultValue"/>.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>The winning answer of <paramref name="property"/> among the node's layout elements, or <paramref name="defaultValue"/>; <paramref name="source"/> is the element that gave it.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(property);
        source = null;
        float min = defaultValue;
        int maxPriority = int.MinValue;
        Elements.Clear();
        rect.gameObject.CollectComponents(Elements);
        try
        {
            foreach (var e in Elements)
            {
                if (e is Behaviour b && !b.isActiveAndEnabled)
                {
                    continue;
                }

                if (e is ILayoutIgnorer { ignoreLayout: true })
                {
                    continue;
                }

                int priority = e.layoutPriority;
                if (priority < maxPriority)
                {
                    continue;
                }

                float value = property(e);
                if (value < 0)
                {
                    continue;
                }

                if (priority > maxPriority)
                {
                    min = value;
                    maxPriority = priority;
                    source = e;
                }
                else if (value > min)
                {
                    min = value;
                    source = e;
                }
            }
        }
        finally
        {
            Elements.Clear();
        }

        return min;
    }
}
