namespace HostEngine;

/// <summary>Helpers for masks: stencil depth, the sorting root, and telling graphics below a mask that their masking changed.</summary>
public static class MaskUtilities
{
    private static readonly List<MaskableGraphic> Graphics = [];

    /// <summary>Tells every maskable graphic below (and on) <paramref name="mask"/>'s node to recompute its stencil material.</summary>
    public static void NotifyStencilStateChanged(Component mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        Graphics.Clear();
        Collect(mask.transform, Graphics);
        foreach (var g in Graphics)
        {
            g.RecalculateMasking();
        }

        Graphics.Clear();
    }

    /// <summary>Tells every maskable graphic below (and on) <paramref name="mask"/>'s node that its clipping changed.</summary>
    public static void Notify2DMaskStateChanged(Component mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        CanvasDrawer.MarkAllChanged();
    }

    /// <summary>The nearest canvas above <paramref name="start"/> that sorts on its own (or the root canvas), or none.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        ArgumentNullException.ThrowIfNull(start);
        Canvas? found = null;
        for (var t = start; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled)
            {
                found = c;
                if (c.overrideSorting || c.isRootCanvas)
                {
                    break;
                }
            }
        }

        return found?.transform;
    }

    /// <summary>Number of active masks above <paramref name="transform"/> (not counting its own), up to <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int depth = 0;
        if (transform == stopAfter)
        {
            return 0;
        }

        for (var t = transform.parent; t != null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<Mask>();
            if (mask != null && mask.MaskEnabled())
            {
                depth++;
            }

            if (t == stopAfter)
            {
                break;
            }
        }

        return depth;
    }

    /// <summary>The nearest enabled rectangle mask above <paramref name="clippable"/>'s node (its own included), or none.</summary>
    public static RectMask2D? GetRectMaskForClippable(Component clippable)
    {
        ArgumentNullException.ThrowIfNull(clippable);
        for (var t = clippable.transform; t != null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<RectMask2D>();
            if (m != null && m.IsActive())
            {
                return m;
            }

            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.overrideSorting)
            {
                break;
            }
        }

        return null;
    }

    private static void Collect(Transform t, List<MaskableGraphic> into)
    {
        t.gameObject.CollectComponents(into);
        for (int i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i), into);
        }
    }
}
