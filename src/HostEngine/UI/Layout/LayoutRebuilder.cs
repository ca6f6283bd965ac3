/*
 * Queues at most one rebuilder per layout root and runs the layout passes over that root's
 * subtree. MarkLayoutForRebuild climbs to the root, finds or creates its entry in Queued and
 * registers it for the canvas update; Rebuild then runs Calculate and Control for x and again for
 * y, and LayoutComplete drops the entry. ForceRebuildLayoutImmediate runs the same passes without
 * touching the queue. Queued and Scratch are static and unlocked, so calls belong on one thread.
 */
namespace HostEngine;

/// <summary>
/// Rebuilds the layout of a subtree: first every layout element computes its horizontal sizes
/// (children before parents), then controllers set horizontal sizes and positions (parents before
/// children, self-sizing before child placement), then the same vertically. Changes mark the
/// topmost layout group above them for the next canvas update; <see cref="ForceRebuildLayoutImmediate"/>
/// rebuilds a subtree now.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Dictionary<RectTransform, LayoutRebuilder> Queued = [];
    /// <summary>
    /// Shared by HasGroup and HasController, which never nest and empty it before returning, so no
    /// component stays referenced. The recursive passes need lists of their own.
    /// </summary>
    private static readonly List<Component> Scratch = [];
    private readonly RectTransform root;

    private LayoutRebuilder(RectTransform root) => this.root = root;

    /// <inheritdoc/>
    public Transform transform => root;

    /// <inheritdoc/>
    public bool IsDestroyed() => EngineObject.IsDestroyed(root);

    /// <summary>Rebuilds the layout of <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        // Starts at the given node without climbing, so groups above it keep their current sizes.
        Rebuild(layoutRoot);
    }

    /// <summary>Queues the layout that <paramref name="rect"/> belongs to for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null || EngineObject.IsDestroyed(rect))
        {
            return;
        }

        var layoutRoot = rect;
        var current = rect;
        // Climbs only through an unbroken chain of enabled groups. For a label in a row in a
        // column in a plain panel, the root is the column.
        while (current.parent is RectTransform parent && HasGroup(parent))
        {
            layoutRoot = parent;
            current = parent;
        }

        // With no group above and no enabled controller here, Control would return at once, so
        // nothing is queued.
        if (layoutRoot == rect && !HasController(rect))
        {
            return;
        }

        if (!Queued.TryGetValue(layoutRoot, out var rebuilder))
        {
            rebuilder = new LayoutRebuilder(layoutRoot);
            Queued[layoutRoot] = rebuilder;
        }

        CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rebuilder);
    }

    /// <inheritdoc/>
    public void Rebuild(CanvasUpdate executing)
    {
        // The root can be destroyed between marking and the update, so it is checked again here.
        if (executing == CanvasUpdate.Layout && !IsDestroyed())
        {
            Rebuild(root);
        }
    }

    /// <inheritdoc/>
    public void LayoutComplete() => Queued.Remove(root);

    /// <inheritdoc/>
    public void GraphicUpdateComplete()
    {
    }

    private static void Rebuild(RectTransform layoutRoot)
    {
        // The order matters: y sizes may depend on widths just set, and LayoutGroup collects its
        // children only in the horizontal calculation.
        Calculate(layoutRoot, 0);
        Control(layoutRoot, 0);
        Calculate(layoutRoot, 1);
        Control(layoutRoot, 1);
    }

    private static bool HasGroup(RectTransform rect)
    {
        Scratch.Clear();
        rect.gameObject.CollectComponents(Scratch);
        bool found = false;
        foreach (var c in Scratch)
        {
            if (c is ILayoutGroup && c is Behaviour { isActiveAndEnabled: true })
            {
                found = true;
                break;
            }
        }

        Scratch.Clear();
        return found;
    }

    private static bool HasController(RectTransform rect)
    {
        Scratch.Clear();
        rect.gameObject.CollectComponents(Scratch);
        bool found = false;
        foreach (var c in Scratch)
        {
            if (c is ILayoutController && c is Behaviour { isActiveAndEnabled: true })
            {
                found = true;
                break;
            }
        }

        Scratch.Clear();
        return found;
    }

    /// <summary>
    /// Works children first, because a group sums sizes its children have already worked out.
    /// </summary>
    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.gameObject.activeInHierarchy)
        {
            return;
        }

        var elements = new List<ILayoutElement>(2);
        rect.gameObject.CollectComponents(elements);

        // Only a layout group's children feed its sizes; below other nodes nothing is asked.
        bool group = false;
        foreach (var e in elements)
        {
            group |= e is ILayoutGroup && e is Behaviour { isActiveAndEnabled: true };
        }

        if (group)
        {
            for (int i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                {
                    Calculate(child, axis);
                }
            }
        }

        foreach (var e in elements)
        {
            if (e is Behaviour b && !b.isActiveAndEnabled)
            {
                continue;
            }

            if (axis == 0)
            {
                e.CalculateLayoutInputHorizontal();
            }
            else
            {
                e.CalculateLayoutInputVertical();
            }
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.gameObject.activeInHierarchy)
        {
            return;
        }

        var controllers = new List<ILayoutController>(2);
        rect.gameObject.CollectComponents(controllers);
        controllers.RemoveAll(static c => c is Behaviour { isActiveAndEnabled: false });
        // A node without enabled controllers ends the descent, so groups below it are not reached
        // from this root.
        if (controllers.Count == 0)
        {
            return;
        }

        // Self-sizing runs first because groups divide the node's current size: if it grows from
        // 100 to 300 here, the children share 300.
        foreach (var c in controllers)
        {
            if (c is ILayoutSelfController)
            {
                Apply(c, axis);
            }
        }

        foreach (var c in controllers)
        {
            if (c is not ILayoutSelfController)
            {
                Apply(c, axis);
            }
        }

        // Goes through every child rectangle, so one that ignores its parent's layout still has
        // its own controllers run.
        for (int i = 0; i < rect.childCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child)
            {
                Control(child, axis);
            }
        }
    }

    private static void Apply(ILayoutController c, int axis)
    {
        if (axis == 0)
        {
            c.SetLayoutHorizontal();
        }
        else
        {
            c.SetLayoutVertical();
        }
    }
}
