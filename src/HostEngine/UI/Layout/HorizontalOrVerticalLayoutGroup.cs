namespace HostEngine;

/// <summary>
/// Lays children in a row or a column: along the main axis each child gets a size between its
/// minimum and preferred size (by how much room there is), plus a share of the left-over room by
/// its flexible size; across it each child fills the room or keeps its preferred size. Sizes are
/// only set on axes whose "control" switch is on; "force expand" makes every child flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacingValue;
    private bool forceExpandWidth = true;
    private bool forceExpandHeight = true;
    private bool controlWidth = true;
    private bool controlHeight = true;
    private bool scaleWidth;
    private bool scaleHeight;
    private bool reverse;

    /// <summary>Room between neighbouring children.</summary>
    [SavedField]
    public float spacing
    {
        get => spacingValue;
        set => SetProperty(ref spacingValue, value);
    }

    /// <summary>True makes every child flexible in width, so left-over room is shared out (with width control on).</summary>
    [SavedField]
    public bool childForceExpandWidth
    {
        get => forceExpandWidth;
        set => SetProperty(ref forceExpandWidth, value);
    }

    /// <summary>True makes every child flexible in height, so left-over room is shared out (with height control on).</summary>
    [SavedField]
    public bool childForceExpandHeight
    {
        get => forceExpandHeight;
        set => SetProperty(ref forceExpandHeight, value);
    }

    /// <summary>True lets the group set its children's widths; false only places them.</summary>
    [SavedField]
    public bool childControlWidth
    {
        get => controlWidth;
        set => SetProperty(ref controlWidth, value);
    }

    /// <summary>True lets the group set its children's heights; false only places them.</summary>
    [SavedField]
    public bool childControlHeight
    {
        get => controlHeight;
        set => SetProperty(ref controlHeight, value);
    }

    /// <summary>True counts each child's x scale in its width.</summary>
    [SavedField]
    public bool childScaleWidth
    {
        get => scaleWidth;
        set => SetProperty(ref scaleWidth, value);
    }

    /// <summary>True counts each child's y scale in its height.</summary>
    [SavedField]
    public bool childScaleHeight
    {
        get => scaleHeight;
        set => SetProperty(ref scaleHeight, value);
    }

    /// <summary>Lays the children out last to first.</summary>
    [SavedField]
    public bool reverseArrangement
    {
        get => reverse;
        set => SetProperty(ref reverse, value);
    }

    /// <summary>Sums the children's sizes along the axis (0 x, 1 y) into this group's layout sizes, with padding and spacing.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool useScale = axis == 0 ? scaleWidth : scaleHeight;
        bool expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        float totalFlexible = 0;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = child.localScale[axis];
                min *= s;
                preferred *= s;
                flexible *= s;
            }

            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacingValue;
                totalPreferred += preferred + spacingValue;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacingValue;
            totalPreferred -= spacingValue;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sizes and places the children along the axis (0 x, 1 y) from the room there is.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool useScale = axis == 0 ? scaleWidth : scaleHeight;
        bool expand = axis == 0 ? forceExpandWidth : forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        int count = children.Count;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < count; k++)
            {
                var child = children[reverse ? count - 1 - k : k];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                float required = Mathf.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (control)
                {
                    SetChildAlongAxisWithScale(child, axis, start, required, scale);
                }
                else
                {
                    float offsetInCell = (required - child.sizeDelta[axis]) * alignment;
                    SetChildAlongAxis(child, axis, start + (offsetInCell * scale));
                }
            }

            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
            {
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else if (GetTotalFlexibleSize(axis) > 0)
            {
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        for (int k = 0; k < count; k++)
        {
            var child = children[reverse ? count - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? child.localScale[axis] : 1f;
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + (flexible * flexibleMultiplier);
            if (control)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            }
            else
            {
                float offsetInCell = (childSize - child.sizeDelta[axis]) * alignment;
                SetChildAlongAxis(child, axis, pos + (offsetInCell * scale));
            }

            pos += (childSize * scale) + spacingValue;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (expand)
        {
            flexible = MathF.Max(flexible, 1);
        }
    }
}
