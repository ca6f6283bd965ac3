namespace HostEngine;

/// <summary>
/// A transform placed by a rectangle relative to its parent's rectangle: anchors (fractions of the
/// parent rectangle), a pivot (fraction of its own rectangle), the pivot's offset from the anchor
/// reference point, and a size relative to the anchor span. The local position follows from these
/// whenever the parent's rectangle changes.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private float anchoredZ;
    private Vector2 sizeDeltaValue = new(100f, 100f);

    /// <summary>Raised after this rectangle's size or placement changed (layout and graphics listen).</summary>
    public event Action<RectTransform>? rectChanged;

    /// <summary>The direction a size is set along.</summary>
    public enum Axis
    {
        /// <summary>Along x (width).</summary>
        Horizontal = 0,
        /// <summary>Along y (height).</summary>
        Vertical = 1,
    }

    /// <summary>A side of the parent rectangle to place a child against.</summary>
    public enum Edge
    {
        /// <summary>The left side.</summary>
        Left = 0,
        /// <summary>The right side.</summary>
        Right = 1,
        /// <summary>The top side.</summary>
        Top = 2,
        /// <summary>The bottom side.</summary>
        Bottom = 3,
    }

    /// <summary>Lower-left anchor as a fraction (0..1) of the parent rectangle.</summary>
    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { anchorMinValue = value; Changed(); }
    }

    /// <summary>Upper-right anchor as a fraction (0..1) of the parent rectangle.</summary>
    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { anchorMaxValue = value; Changed(); }
    }

    /// <summary>The point the rectangle is placed, rotated and scaled about, as a fraction (0..1) of its own size.</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set { pivotValue = value; Changed(); }
    }

    /// <summary>The pivot's offset from the anchor point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set { anchoredPositionValue = value; Changed(); }
    }

    /// <summary><see cref="anchoredPosition"/> with the local z position.</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPositionValue.x, anchoredPositionValue.y, anchoredZ);
        set
        {
            anchoredPositionValue = new Vector2(value.x, value.y);
            anchoredZ = value.z;
            Changed();
        }
    }

    /// <summary>The rectangle's size minus the span between its anchors, in the parent's units (the plain size when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { sizeDeltaValue = value; Changed(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - Vector2.Scale(sizeDeltaValue, pivotValue);
        set
        {
            var delta = value - offsetMin;
            sizeDeltaValue -= delta;
            anchoredPositionValue += Vector2.Scale(delta, Vector2.one - pivotValue);
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + Vector2.Scale(sizeDeltaValue, Vector2.one - pivotValue);
        set
        {
            var delta = value - offsetMax;
            sizeDeltaValue += delta;
            anchoredPositionValue += Vector2.Scale(delta, pivotValue);
            Changed();
        }
    }

    /// <summary>The rectangle in this transform's local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-pivotValue.x * size.x, -pivotValue.y * size.y, size.x, size.y);
        }
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.zero;

    private Vector2 Size() => Vector2.Scale(ParentSize(), anchorMaxValue - anchorMinValue) + sizeDeltaValue;

    /// <inheritdoc/>
    public override Vector3 localPosition
    {
        get
        {
            if (parent is not RectTransform p)
                return new Vector3(anchoredPositionValue.x, anchoredPositionValue.y, anchoredZ);
            var pr = p.rect;
            var reference = new Vector2(
                pr.x + pr.width * Mathf.Lerp(anchorMinValue.x, anchorMaxValue.x, pivotValue.x),
                pr.y + pr.height * Mathf.Lerp(anchorMinValue.y, anchorMaxValue.y, pivotValue.y));
            return new Vector3(reference.x + anchoredPositionValue.x, reference.y + anchoredPositionValue.y, anchoredZ);
        }
        set
        {
            var reference = localPosition - new Vector3(anchoredPositionValue.x, anchoredPositionValue.y, anchoredZ);
            anchoredPositionValue = new Vector2(value.x - reference.x, value.y - reference.y);
            anchoredZ = value.z;
            Changed();
        }
    }

    /// <summary>Writes the four corners in local space: 0 bottom left, 1 top left, 2 top right, 3 bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Writes the four corners in world space: 0 bottom left, 1 top left, 2 top right, 3 bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
            corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("corners needs room for four points", nameof(corners));
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long along an axis with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var d = sizeDeltaValue;
        d[i] = size - parentSize[i] * (anchorMaxValue[i] - anchorMinValue[i]);
        sizeDelta = d;
    }

    /// <summary>Anchors the rectangle to one parent edge at an inset, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var min = anchorMinValue; var max = anchorMaxValue; var piv = pivotValue;
        var pos = anchoredPositionValue; var d = sizeDeltaValue;
        min[axis] = anchor;
        max[axis] = anchor;
        d[axis] = size;
        pos[axis] = end ? -inset - size * (1f - piv[axis]) : inset + size * piv[axis];
        anchorMinValue = min; anchorMaxValue = max; sizeDeltaValue = d; anchoredPositionValue = pos;
        Changed();
    }

    private void Changed()
    {
        MarkDirty();
        rectChanged?.Invoke(this);
        NotifyChildren();
    }

    private void NotifyChildren()
    {
        foreach (var child in children)
        {
            if (child is RectTransform r)
                r.ParentRectChanged();
        }
    }

    private void ParentRectChanged()
    {
        rectChanged?.Invoke(this);
        NotifyChildren();
    }

    private protected override void OnParentChanged() => ParentRectChanged();

    internal void CopyRectFrom(RectTransform other)
    {
        anchorMinValue = other.anchorMinValue;
        anchorMaxValue = other.anchorMaxValue;
        pivotValue = other.pivotValue;
        anchoredPositionValue = other.anchoredPositionValue;
        anchoredZ = other.anchoredZ;
        sizeDeltaValue = other.sizeDeltaValue;
        Changed();
    }
}
