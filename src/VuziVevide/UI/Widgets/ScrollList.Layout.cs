// The grid of a dynamic list: its step and line counts from the viewport, the start slot from the
// content's scroll offset, which views are kept, recycled and reported as the content moves, and
// where each slot sits for each of the eight corner/direction placements. Static lists refresh here too.
using System.Globalization;
using HostEngine;

namespace VuziVevide;

public sealed partial class ScrollList
{
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    private bool UpperStart => startCorner is GridLayoutGroup.Corner.UpperLeft or GridLayoutGroup.Corner.UpperRight;

    private bool RightStart => startCorner is GridLayoutGroup.Corner.UpperRight or GridLayoutGroup.Corner.LowerRight;

    /// <summary>Views per line: columns of a vertical list, rows of a horizontal one.</summary>
    private int PerLine => vertical ? sizeX : sizeY;

    /// <summary>The step along the scroll axis.</summary>
    private float AxisStep => vertical ? item_size.y : item_size.x;

    /// <summary>Padding before the first line.</summary>
    private float LeadingPadding => vertical
        ? (UpperStart ? paddingV.y : paddingV.x)
        : (RightStart ? paddingH.y : paddingH.x);

    /// <summary>Views the pool holds in dynamic mode: the lines that fit plus one, times the views per line.</summary>
    internal int PoolSize => sizeX * sizeY;

    /// <summary>(columns, rows, whole lines that fit) of the last rebuild.</summary>
    internal (int x, int y, int z) GridSize => (sizeX, sizeY, sizeZ);

    /// <summary>The grid step of the last rebuild.</summary>
    internal Vector2 ItemSize => item_size;

    /// <summary>Recomputes the grid from the viewport and the template (dynamic lists with a scroll view only).</summary>
    private void Rebuild()
    {
        if (!dynamic || scrollRect is null || viewport is null || content is null)
            return;
        scrollRect.vertical = vertical;
        scrollRect.horizontal = !vertical;
        scrollRect.movementType = extraMode == ExtraMode.Loop ? ScrollRect.MovementType.Unrestricted : ScrollRect.MovementType.Elastic;
        viewport_size = viewport.rect.size;
        content.localScale = Vector3.one;

        var step = Vector2.zero;
        if (prefabs.Count > 0 && Template(mapIndex) is { } template && template.transform is RectTransform t)
        {
            var scale = t.localScale;
            var r = t.rect;
            step = new Vector2(spacing.x + scale.x * r.width, scale.y * r.height + spacing.y);
        }
        if (step.x <= 0f)
            step.x = 100f;
        if (step.y <= 0f)
            step.y = 50f;
        item_size = step;

        var a = childAlignment switch
        {
            ChildAlignment.X => 0f,
            ChildAlignment.Z => 1f,
            _ => 0.5f,
        };
        var view = viewport_size;
        if (vertical)
        {
            var c = UpperStart ? 1f : 0f;
            content.anchorMin = new Vector2(0f, c);
            content.anchorMax = new Vector2(1f, c);
            content.pivot = new Vector2(a, c);
            sizeX = Math.Max(1, (int)MathF.Floor((view.x + spacing.x) / step.x));
            sizeY = Math.Max(1, (int)MathF.Ceiling((view.y + spacing.y) / step.y) + 1);
            sizeZ = (int)MathF.Floor((view.y + spacing.y - paddingV.x - paddingV.y) / step.y);
        }
        else
        {
            var c = RightStart ? 1f : 0f;
            content.anchorMin = new Vector2(c, 0f);
            content.anchorMax = new Vector2(c, 1f);
            content.pivot = new Vector2(c, a);
            sizeX = Math.Max(1, (int)MathF.Ceiling((view.x + spacing.x) / step.x) + 1);
            sizeY = Math.Max(1, (int)MathF.Floor((view.y + spacing.y) / step.y));
            sizeZ = (int)MathF.Floor((view.x + spacing.x) / step.x);
        }
        if ((int)startCorner is >= 0 and <= 3)
        {
            placement = (vertical, startCorner) switch
            {
                (true, GridLayoutGroup.Corner.UpperLeft) => Placement.VUL,
                (true, GridLayoutGroup.Corner.UpperRight) => Placement.VUR,
                (true, GridLayoutGroup.Corner.LowerLeft) => Placement.VLL,
                (true, _) => Placement.VLR,
                (false, GridLayoutGroup.Corner.UpperLeft) => Placement.HUL,
                (false, GridLayoutGroup.Corner.UpperRight) => Placement.HUR,
                (false, GridLayoutGroup.Corner.LowerLeft) => Placement.HLL,
                (false, _) => Placement.HLR,
            };
        }
        content.sizeDelta = Vector2.zero;
    }

    // Floor division and a non-negative remainder: slots before the start are negative in a looping list.
    private static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);

    private static int Mod(int a, int b)
    {
        var m = a % b;
        return m < 0 ? m + b : m;
    }

    /// <summary>The first slot index the content's scroll offset shows; negative while the content is pulled back before its start.</summary>
    private int ComputeStartIndex()
    {
        var p = content!.anchoredPosition;
        float s;
        if (vertical)
            s = UpperStart ? p.y : -p.y;
        else
            s = RightStart ? p.x : -p.x;
        return (int)MathF.Floor((s - LeadingPadding) / AxisStep) * PerLine;
    }

    /// <summary>Refreshes the views; a forced refresh refills every view, an unforced one only views whose slot became visible.</summary>
    public void Refresh() => Refresh(true);

    internal void Refresh(bool force)
    {
        if (content is null)
            return;
        if (refreshing)
        {
            // Asked for from a callback of this list's own refresh: run once that refresh is done.
            pendingRefresh = true;
            pendingForce |= force;
            return;
        }
        refreshing = true;
        try
        {
            RefreshOnce(force);
            while (pendingRefresh)
            {
                var again = pendingForce;
                pendingRefresh = pendingForce = false;
                RefreshOnce(again);
            }
        }
        finally
        {
            refreshing = false;
            pendingRefresh = pendingForce = false;
        }
    }

    private void RefreshOnce(bool force)
    {
        if (force)
            templateMissingLogged = false;
        if (dynamic)
        {
            if (scrollRect is null)
                return;
            var s = ComputeStartIndex();
            if (force || s != startIndex)
            {
                startIndex = s;
                RefreshItems(force);
            }
            UpdateMarker();
            return;
        }
        if (!force)
            return;
        if (onMap is not null)
            RefreshStaticMapped();
        else
            RefreshStatic();
        UpdateMarker();
    }

    private void RefreshItems(bool force)
    {
        standbyItems.Clear();
        reservedItems.Clear();
        scrolledItems.Clear();
        var loop = extraMode == ExtraMode.Loop;
        if (force)
        {
            if (extraMode == ExtraMode.AutoScroll)
            {
                var scrollable = PerLine * sizeZ < count;
                if (vertical)
                    scrollRect!.vertical = scrollable;
                else
                    scrollRect!.horizontal = scrollable;
            }
            if ((viewport!.rect.size - viewport_size).sqrMagnitude >= 1e-10f)
            {
                Rebuild();
                startIndex = ComputeStartIndex();
            }
            SizeContent(loop);
            var n = PoolSize;
            // An empty list places nothing, looping or not.
            var wanted = count == 0 ? 0 : loop ? n : Math.Min(count, n);
            while (items.Count < wanted)
            {
                var item = MakeItem(mapIndex);
                if (item is null)
                    break;
                item.index = item.index2 = items.Count;
                item.gameObject.SetActive(false);
                items.Add(item);
            }
            foreach (var item in items)
                standbyItems.Enqueue(item);
        }

        var start = startIndex;
        var end = start + PoolSize;
        if (!force)
        {
            foreach (var item in items)
            {
                if (item.gameObject.activeSelf && item.index >= start && item.index < end)
                    reservedItems.Add(item.index);
                else
                    standbyItems.Enqueue(item);
            }
        }

        for (var i = start; i < end; i++)
        {
            if (reservedItems.Contains(i))
                continue;
            if (count == 0 || (!loop && (i < 0 || i >= count)))
                continue;
            if (!standbyItems.TryDequeue(out var item))
                break;
            item.index = i;
            item.index2 = loop ? Mod(i, count) : i;
            Place(item, i);
            if (!item.gameObject.activeSelf)
                item.gameObject.SetActive(true);
            scrolledItems.Add(item);
        }
        while (standbyItems.TryDequeue(out var idle))
        {
            if (idle.gameObject.activeSelf)
                idle.gameObject.SetActive(false);
        }

        if (onScroll is not null)
        {
            foreach (var item in scrolledItems)
                Report(item);
        }
        else
        {
            foreach (var item in scrolledItems)
                Label(item);
        }
        scrolledItems.Clear();
        ApplyRenderOrder();
        ValidatePool();
    }

    private void SizeContent(bool loop)
    {
        var step = item_size;
        Vector2 size;
        if (loop)
        {
            size = new Vector2(step.x * sizeX - spacing.x, step.y * sizeY - spacing.y);
        }
        else if (vertical)
        {
            var lines = (count + sizeX - 1) / sizeX;
            size = new Vector2(step.x * sizeX - spacing.x, MathF.Max(viewport_size.y, step.y * lines - spacing.y + paddingV.x + paddingV.y));
        }
        else
        {
            var lines = (count + sizeY - 1) / sizeY;
            size = new Vector2(MathF.Max(viewport_size.x, step.x * lines - spacing.x + paddingH.x + paddingH.y), step.y * sizeY - spacing.y);
        }
        content_size = size;
        content!.SetSize(size);
    }

    /// <summary>The content size of the last forced refresh.</summary>
    internal Vector2 ContentSize => content_size;

    // Puts the view's corner matching the start corner on the slot's point of the content. The point
    // is worked out from the content's lower-left corner (the normalised form of the rule multiplied
    // out), so a zero-sized content does not divide by zero; negative slots extrapolate.
    private void Place(Item item, int i)
    {
        var per = vertical ? sizeX : sizeY;
        var r = FloorDiv(i, per);
        var c = Mod(i, per);
        var step = item_size;
        var w = content_size.x;
        var h = content_size.y;
        float x, y;
        Vector2 corner;
        switch (placement)
        {
            case Placement.VUL: x = step.x * c; y = h - (step.y * r + paddingV.y); corner = TopLeft; break;
            case Placement.VUR: x = w - step.x * c; y = h - (step.y * r + paddingV.y); corner = TopRight; break;
            case Placement.VLL: x = step.x * c; y = step.y * r + paddingV.x; corner = BottomLeft; break;
            case Placement.VLR: x = w - step.x * c; y = step.y * r + paddingV.x; corner = BottomRight; break;
            case Placement.HUL: x = step.x * r + paddingH.x; y = h - step.y * c; corner = TopLeft; break;
            case Placement.HUR: x = w - (step.x * r + paddingH.y); y = h - step.y * c; corner = TopRight; break;
            case Placement.HLL: x = step.x * r + paddingH.x; y = step.y * c; corner = BottomLeft; break;
            default: x = w - (step.x * r + paddingH.y); y = step.y * c; corner = BottomRight; break;
        }
        var rect = content!.rect;
        var world = content.TransformPoint(new Vector3(rect.xMin + x, rect.yMin + y, 0f));
        var rt = item.rectTransform!;
        rt.anchoredPosition = rt.GetAnchoredPositionAtPoint(corner, world);
    }

    private void ApplyRenderOrder()
    {
        if (renderOrder == RenderOrder.None)
            return;
        // Insertion sort: the pool is small and mostly in order already, and List.Sort with a
        // comparison would allocate a delegate per call.
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && Before(item, items[j]))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
        var sibling = 0;
        foreach (var item in items)
        {
            if (item.gameObject.activeSelf)
                item.transform.SetSiblingIndex(sibling++);
        }
    }

    private bool Before(Item a, Item b) => renderOrder == RenderOrder.Forward ? a.index < b.index : a.index > b.index;

    // Without a fill callback, a view shows its slot and entry ("slot-entry") in its first active text.
    private static void Label(Item item)
    {
        var text = item.GetComponentInChildren<Text>();
        if (text is not null)
            text.text = item.index.ToString(CultureInfo.InvariantCulture) + "-" + item.index2.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshStatic()
    {
        while (items.Count < count)
        {
            var item = MakeItem(mapIndex);
            if (item is null)
                break;
            item.index = item.index2 = items.Count;
            items.Add(item);
        }
        for (var k = 0; k < items.Count; k++)
        {
            var item = items[k];
            if (k < count)
            {
                if (!item.gameObject.activeSelf)
                    item.gameObject.SetActive(true);
                ReportOrLabel(item);
            }
            else if (item.gameObject.activeSelf)
            {
                item.gameObject.SetActive(false);
            }
        }
    }

    private void RefreshStaticMapped()
    {
        var sets = singleItems ??= [];
        foreach (var item in items)
        {
            if (!sets.TryGetValue(item.itemIndex, out var set))
                sets[item.itemIndex] = set = [];
            set.Add(item);
        }
        for (var i = 0; i < count; i++)
        {
            int template;
            try
            {
                template = onMap!(i);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError(name + " onMap Exception: " + e.Message);
                continue;
            }
            Item? item = null;
            if (sets.TryGetValue(template, out var set) && set.Count > 0)
            {
                foreach (var candidate in set)
                {
                    item = candidate;
                    break;
                }
                set.Remove(item!);
            }
            else
            {
                // A bad template index skips the entry; the rest of the list still shows.
                item = MakeItem(template);
                if (item is null)
                    continue;
                items.Add(item);
            }
            item!.index = item.index2 = i;
            if (!item.gameObject.activeSelf)
                item.gameObject.SetActive(true);
            ReportOrLabel(item);
        }
        foreach (var set in sets.Values)
        {
            foreach (var idle in set)
            {
                if (idle.gameObject.activeSelf)
                    idle.gameObject.SetActive(false);
            }
            set.Clear();
        }
    }

    private void ReportOrLabel(Item item)
    {
        if (onScroll is not null)
            Report(item);
        else
            Label(item);
    }

    /// <summary>Fills a view: its toggles follow the selection, the script fills it, and the marker moves onto it when it is selected. Errors are logged and the refresh goes on.</summary>
    private void Report(Item item)
    {
        try
        {
            var selected = IsSelected(item.index2);
            if (item.toggles is { } toggles)
            {
                foreach (var t in toggles)
                {
                    if (!IsDestroyed(t))
                        t.SetIsOnWithoutNotify(selected);
                }
            }
            // Tables of a runtime that was restarted were dropped: the view gets a fresh one now.
            if (item.table is null && onScroll is not null && item.component is not null)
                item.table = LuaManager.CreateLuaUI(item.component);
            onScroll?.Invoke(item.table, item.index2, selected);
            if (selected && !IsDestroyed(selectedEffect))
            {
                if (!selectedEffect!.activeSelf)
                    selectedEffect.SetActive(true);
                selectedEffect.transform.position = item.transform.position;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(name + " OnScroll Exception: " + e.Message);
        }
    }

    private void UpdateMarker()
    {
        if (IsDestroyed(selectedEffect))
            return;
        if (selectedIndex >= 0 && selectedIndex < count)
            selectedEffect!.transform.SetAsLastSibling();
        else if (selectedEffect!.activeSelf)
            selectedEffect.SetActive(false);
    }
}
