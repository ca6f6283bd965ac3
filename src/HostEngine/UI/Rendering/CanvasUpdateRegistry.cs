namespace HostEngine;

/// <summary>
/// The queues of the canvas update. Elements mark themselves for a layout or graphic rebuild when
/// something they depend on changes; <see cref="PerformUpdate"/> (run by the UI drawing before
/// every frame's canvases are drawn) rebuilds layouts parent-first, then graphics. A frame in
/// which nothing was queued does no rebuild work at all.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly List<ICanvasElement> LayoutQueue = [];
    private static readonly HashSet<ICanvasElement> LayoutSet = [];
    private static readonly List<ICanvasElement> GraphicQueue = [];
    private static readonly HashSet<ICanvasElement> GraphicSet = [];
    private static readonly List<ICanvasElement> Working = [];
    private static bool performingLayout;
    private static bool performingGraphics;

    /// <summary>Whether layouts are being rebuilt right now (changes to rectangles then come from layout itself).</summary>
    public static bool IsRebuildingLayout() => performingLayout;

    /// <summary>Whether graphics are being rebuilt right now.</summary>
    public static bool IsRebuildingGraphics() => performingGraphics;

    /// <summary>Queues an element for the layout stages; false when it was already queued (or layout is running).</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (!LayoutSet.Add(element))
        {
            return false;
        }

        LayoutQueue.Add(element);

        // The update runs inside canvas drawing: a layout without any graphic must still get it.
        CanvasDrawer.EnsureRegistered();
        return true;
    }

    /// <summary>Queues the element for the next layout pass, before drawing; an element already queued is queued once.</summary>
    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => TryRegisterCanvasElementForLayoutRebuild(element);

    /// <summary>Queues an element for the graphic stages; false when it was already queued.</summary>
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (!GraphicSet.Add(element))
        {
            return false;
        }

        GraphicQueue.Add(element);
        CanvasDrawer.EnsureRegistered();
        return true;
    }

    /// <summary>Queues the element for the next graphic rebuild, before drawing; an element already queued is queued once.</summary>
    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => TryRegisterCanvasElementForGraphicRebuild(element);

    /// <summary>Removes an element from both queues.</summary>
    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (LayoutSet.Remove(element))
        {
            RemoveQueued(LayoutQueue, element);
        }

        if (GraphicSet.Remove(element))
        {
            RemoveQueued(GraphicQueue, element);
        }
    }

    // The last entry is tried first: a tree destroyed in the frame it was made goes last child first,
    // the reverse of the order its graphics were queued in, and stays linear in their number.
    private static void RemoveQueued(List<ICanvasElement> queue, ICanvasElement element)
    {
        if (queue.Count > 0 && ReferenceEquals(queue[^1], element))
        {
            queue.RemoveAt(queue.Count - 1);
        }
        else
        {
            queue.Remove(element);
        }
    }

    /// <summary>Number of elements waiting for a rebuild (layout and graphic).</summary>
    internal static int PendingCount => LayoutQueue.Count + GraphicQueue.Count;

    /// <summary>Runs the layout stages for the queued layout roots, then the graphic stages for the queued graphics.</summary>
    public static void PerformUpdate()
    {
        if (LayoutQueue.Count > 0 && !performingLayout)
        {
            performingLayout = true;
            try
            {
                // Elements queued during layout (a fitter growing its parent) run in the same update.
                for (int pass = 0; pass < 4 && LayoutQueue.Count > 0; pass++)
                {
                    Working.Clear();
                    Working.AddRange(LayoutQueue);
                    LayoutQueue.Clear();
                    LayoutSet.Clear();
                    Working.RemoveAll(e => e.IsDestroyed());
                    Working.Sort(static (a, b) => ParentCount(a.transform).CompareTo(ParentCount(b.transform)));
                    for (var stage = CanvasUpdate.Prelayout; stage <= CanvasUpdate.PostLayout; stage++)
                    {
                        foreach (var element in Working)
                        {
                            Run(element, stage);
                        }
                    }

                    foreach (var element in Working)
                    {
                        element.LayoutComplete();
                    }
                }
            }
            finally
            {
                performingLayout = false;
                Working.Clear();
            }
        }

        if (GraphicQueue.Count > 0 && !performingGraphics)
        {
            performingGraphics = true;
            try
            {
                Working.Clear();
                Working.AddRange(GraphicQueue);
                GraphicQueue.Clear();
                GraphicSet.Clear();
                for (var stage = CanvasUpdate.PreRender; stage < CanvasUpdate.MaxUpdateValue; stage++)
                {
                    foreach (var element in Working)
                    {
                        if (!element.IsDestroyed())
                        {
                            Run(element, stage);
                        }
                    }
                }

                foreach (var element in Working)
                {
                    if (!element.IsDestroyed())
                    {
                        element.GraphicUpdateComplete();
                    }
                }
            }
            finally
            {
                performingGraphics = false;
                Working.Clear();
            }
        }
    }

    private static void Run(ICanvasElement element, CanvasUpdate stage)
    {
        try
        {
            element.Rebuild(stage);
        }
        catch (Exception e)
        {
            // One broken element must not keep the rest of the UI from updating.
            Debug.LogException(e);
        }
    }

    private static int ParentCount(Transform? t)
    {
        if (t == null)
        {
            return 0;
        }

        int count = 0;
        for (var p = t.parent; p != null; p = p.parent)
        {
            count++;
        }

        return count;
    }
}
