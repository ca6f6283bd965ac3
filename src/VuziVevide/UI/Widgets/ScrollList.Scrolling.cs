// Scrolling a dynamic list: the refresh on every move of the scroll view, the slot under a point of
// the viewport, scrolling a slot's line to the leading edge (at once or animated), and paging when a
// drag ends. Clicks on item views select and deselect entries.
using HostEngine;

namespace VuziVevide;

public sealed partial class ScrollList
{
    private void OnValueChanged(Vector2 _)
    {
        Refresh(false);
        ReportScrolled();
    }

    // Runs inside the scroll view's late step: a script error is logged, not thrown into the frame.
    private void ReportScrolled()
    {
        if (onScrollTo is null)
            return;
        try
        {
            onScrollTo(GetScrolledIndex(scrolledPivot));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(name + " OnScrollTo Exception: " + e.Message);
        }
    }

    private int Axis => vertical ? 1 : 0;

    // Progress along the axis, counted toward later entries.
    private bool ReversedProgress => vertical ? UpperStart : RightStart;

    /// <summary>
    /// The slot index of the line at fraction <paramref name="pivot"/> of the viewport, counted from its
    /// leading edge; −1 for a static list or without a scroll view.
    /// </summary>
    public int GetScrolledIndex(float pivot) => ScrolledIndex(pivot);

    /// <summary>As <see cref="GetScrolledIndex(float)"/> at the pivot the list was bound with.</summary>
    public int GetScrolledIndex() => ScrolledIndex(null);

    internal int ScrolledIndex(float? pivot)
    {
        if (!dynamic || scrollRect is null || viewport is null || content is null)
            return -1;
        var q = Math.Clamp(pivot ?? scrolledPivot, 0f, 1f);
        var axis = Axis;
        var normalized = scrollRect.normalizedPosition[axis];
        var g = ReversedProgress ? 1f - normalized : normalized;
        var viewLength = viewport.rect.size[axis];
        var contentLength = content.rect.size[axis];
        var at = q * viewLength + g * (contentLength - viewLength) - LeadingPadding;
        return (int)MathF.Floor(at / AxisStep) * PerLine;
    }

    /// <summary>Brings the line of slot <paramref name="index"/> to the leading edge, animated over <see cref="pageDuration"/> when <paramref name="tween"/> is set.</summary>
    public void ScrollTo(int index, bool tween = true)
    {
        if (!dynamic || scrollRect is null || viewport is null || content is null)
            return;
        var axis = Axis;
        var viewLength = viewport.rect.size[axis];
        var contentLength = content.rect.size[axis];
        var t = 0f;
        if (contentLength > viewLength)
        {
            t = (LeadingPadding + AxisStep * (index / PerLine)) / (contentLength - viewLength);
            // A looping content is only the pool's size and moves without limit: clamping would pull
            // any line past the first pool's span back toward the start.
            if (extraMode != ExtraMode.Loop)
                t = Math.Clamp(t, 0f, 1f);
        }
        var target = ReversedProgress ? 1f - t : t;
        if (tween)
        {
            TweenScroll(target);
        }
        else
        {
            StopScrollTween();
            SetNormalized(target);
        }
    }

    private void SetNormalized(float value)
    {
        if (vertical)
            scrollRect!.verticalNormalizedPosition = value;
        else
            scrollRect!.horizontalNormalizedPosition = value;
    }

    /// <summary>
    /// Animates the scroll view's normalised position along the list's axis to <paramref name="target"/>
    /// over <see cref="pageDuration"/> through the tween runner, with its default easing and time; a
    /// scroll animation still running stops where it is first. The one place scroll animation starts.
    /// </summary>
    internal void TweenScroll(float target)
    {
        StopScrollTween();
        var scroll = scrollRect!;
        // Inertia left from a drag would pull against the animation.
        scroll.StopMovement();
        if (pageDuration <= 0f)
        {
            SetNormalized(target);
            return;
        }
        scrollTween = vertical
            ? scroll.TweenVerticalNormalizedPosition(target, pageDuration)
            : scroll.TweenHorizontalNormalizedPosition(target, pageDuration);
    }

    // Only this list's own animation: a tween a script runs on the same scroll view is left alone.
    private void StopScrollTween() => scrollTween.Kill();

    /// <summary>Paging: when a drag ends, snaps to the page the drag was heading for.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!page || !dynamic || scrollRect is null)
            return;
        var v = scrollRect.velocity;
        var towardEarlier = startCorner switch
        {
            _ when vertical && UpperStart => v.y < 0f,
            _ when vertical => v.y > 0f,
            _ when RightStart => v.x < 0f,
            _ => v.x > 0f,
        };
        ScrollTo(GetScrolledIndex(towardEarlier ? 0f : 1f), true);
    }

    // ---- Selection by click ----

    /// <summary>A click on the view of data index <paramref name="k"/>: none selects (single) or toggles (multi); true selects; false deselects.</summary>
    internal void Click(int k, bool? value)
    {
        if (selectedCount == 0)
            return;
        var select = value ?? (!IsMulti || !selectedIndices!.Contains(k));
        if (select)
            Select(k);
        else
            Deselect(k);
    }

    private void Select(int k)
    {
        if (!IsMulti)
        {
            if (k != selectedIndex)
            {
                var old = selectedIndex;
                selectedIndex = k;
                if (onScroll is not null)
                {
                    // In a looping list one entry may be shown by several views: all are refilled.
                    ReportEntry(old);
                    ReportEntry(k);
                }
                CallSelect(k);
            }
            else if (multiClick)
            {
                CallSelect(k);
            }
            UpdateMarker();
            return;
        }
        if (selectedIndices!.Contains(k))
        {
            if (multiClick)
                CallSelect(selectedIndex);
            UpdateMarker();
            return;
        }
        var removed = -1;
        if (selectedIndices.Count >= selectedCount && selectedIndices.Count > 0)
        {
            removed = selectedIndices[0];
            selectedIndices.RemoveAt(0);
        }
        if (!AddSelected(k))
        {
            UpdateMarker();
            return;
        }
        if (onScroll is not null)
        {
            if (removed >= 0)
                ReportEntry(removed);
            ReportEntry(k);
        }
        UpdateMarker();
    }

    private void Deselect(int k)
    {
        if (!IsMulti)
        {
            if (k == selectedIndex)
            {
                selectedIndex = -1;
                ReportEntry(k);
            }
        }
        else if (selectedIndices!.Remove(k))
        {
            ReportEntry(k);
        }
        UpdateMarker();
    }

    // Refills every active view showing data index k (matched by entry, not by slot).
    private void ReportEntry(int k)
    {
        if (k < 0 || onScroll is null)
            return;
        touched.Clear();
        foreach (var item in items)
        {
            if (!IsDestroyed(item) && item.gameObject.activeSelf && item.index2 == k)
                touched.Add(item);
        }
        foreach (var item in touched)
            Report(item);
        touched.Clear();
    }

    private void CallSelect(int k)
    {
        try
        {
            onSelect?.Invoke(k);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(name + " OnSelect Exception: " + e.Message);
        }
    }
}
