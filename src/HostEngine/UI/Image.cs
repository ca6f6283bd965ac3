namespace HostEngine;

/// <summary>
/// A sprite drawn in the rectangle: stretched (<see cref="Type.Simple"/>, optionally keeping its
/// aspect), nine-sliced by the sprite's border (<see cref="Type.Sliced"/>), repeated
/// (<see cref="Type.Tiled"/>) or partly filled (<see cref="Type.Filled"/>: horizontally,
/// vertically or radially from <see cref="fillOrigin"/> by <see cref="fillAmount"/>). Without a
/// sprite it is a plain rectangle of <see cref="Graphic.color"/>. Its preferred size is the
/// sprite's native size in canvas units.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    /// <summary>How the sprite fills the rectangle.</summary>
    public enum Type
    {
        /// <summary>The whole sprite stretched over the rectangle.</summary>
        Simple = 0,
        /// <summary>Nine-slice: corners keep their size, edges and centre stretch (needs sprite borders).</summary>
        Sliced = 1,
        /// <summary>Corners keep their size, edges and centre repeat.</summary>
        Tiled = 2,
        /// <summary>Only a part shows, by <see cref="fillAmount"/> and <see cref="fillMethod"/> (progress bars, cool-down dials).</summary>
        Filled = 3,
    }

    /// <summary>How a filled image grows as <see cref="fillAmount"/> rises.</summary>
    public enum FillMethod
    {
        /// <summary>Grows sideways from one edge.</summary>
        Horizontal = 0,
        /// <summary>Grows up or down from one edge.</summary>
        Vertical = 1,
        /// <summary>Sweeps a quarter turn about a corner.</summary>
        Radial90 = 2,
        /// <summary>Sweeps a half turn about the middle of an edge.</summary>
        Radial180 = 3,
        /// <summary>Sweeps a whole turn about the centre.</summary>
        Radial360 = 4,
    }

    /// <summary>The edge a horizontal fill starts from.</summary>
    public enum OriginHorizontal
    {
        /// <summary>From the left edge.</summary>
        Left = 0,
        /// <summary>From the right edge.</summary>
        Right = 1,
    }

    /// <summary>The edge a vertical fill starts from.</summary>
    public enum OriginVertical
    {
        /// <summary>From the bottom edge.</summary>
        Bottom = 0,
        /// <summary>From the top edge.</summary>
        Top = 1,
    }

    /// <summary>The corner a quarter-turn fill turns about.</summary>
    public enum Origin90
    {
        /// <summary>The bottom-left corner.</summary>
        BottomLeft = 0,
        /// <summary>The top-left corner.</summary>
        TopLeft = 1,
        /// <summary>The top-right corner.</summary>
        TopRight = 2,
        /// <summary>The bottom-right corner.</summary>
        BottomRight = 3,
    }

    /// <summary>The edge whose middle a half-turn fill turns about.</summary>
    public enum Origin180
    {
        /// <summary>The bottom edge.</summary>
        Bottom = 0,
        /// <summary>The left edge.</summary>
        Left = 1,
        /// <summary>The top edge.</summary>
        Top = 2,
        /// <summary>The right edge.</summary>
        Right = 3,
    }

    /// <summary>Where a whole-turn fill starts.</summary>
    public enum Origin360
    {
        /// <summary>At the bottom.</summary>
        Bottom = 0,
        /// <summary>At the right.</summary>
        Right = 1,
        /// <summary>At the top.</summary>
        Top = 2,
        /// <summary>At the left.</summary>
        Left = 3,
    }

    private static readonly List<Vector2> Polygon = [];
    private Sprite? spriteValue;
    private Sprite? overrideValue;
    private Type typeValue = Type.Simple;
    private bool preserveAspectValue;
    private bool fillCenterValue = true;
    private FillMethod fillMethodValue = FillMethod.Radial360;
    private float fillAmountValue = 1f;
    private bool fillClockwiseValue = true;
    private int fillOriginValue;
    private float pixelsPerUnitMultiplierValue = 1f;
    private bool useSpriteMeshValue;

    /// <summary>The sprite drawn (unless <see cref="overrideSprite"/> is set).</summary>
    [SavedField]
    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            if (spriteValue != value)
            {
                spriteValue = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>A sprite shown instead of <see cref="sprite"/> while set (a selectable's sprite swap).</summary>
    public Sprite? overrideSprite
    {
        get => overrideValue ?? spriteValue;
        set
        {
            if (overrideValue != value)
            {
                overrideValue = value;
                SetAllDirty();
            }
        }
    }

    private Sprite? ActiveSprite => overrideValue ?? spriteValue;

    /// <summary>How the sprite fills the rectangle: simple, sliced, tiled or filled.</summary>
    [SavedField]
    public Type type
    {
        get => typeValue;
        set => Set(ref typeValue, value, layout: true);
    }

    /// <summary>True keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    [SavedField]
    public bool preserveAspect
    {
        get => preserveAspectValue;
        set => Set(ref preserveAspectValue, value, layout: false);
    }

    /// <summary>Whether the centre of a sliced or tiled image is drawn.</summary>
    [SavedField]
    public bool fillCenter
    {
        get => fillCenterValue;
        set => Set(ref fillCenterValue, value, layout: false);
    }

    /// <summary>How a filled image grows as <see cref="fillAmount"/> rises; changing it resets the fill origin.</summary>
    [SavedField]
    public FillMethod fillMethod
    {
        get => fillMethodValue;
        set
        {
            if (fillMethodValue != value)
            {
                fillMethodValue = value;
                fillOriginValue = 0;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    [SavedField]
    public float fillAmount
    {
        get => fillAmountValue;
        set => Set(ref fillAmountValue, Mathf.Clamp01(value), layout: false);
    }

    /// <summary>True sweeps radial fills clockwise.</summary>
    [SavedField]
    public bool fillClockwise
    {
        get => fillClockwiseValue;
        set => Set(ref fillClockwiseValue, value, layout: false);
    }

    /// <summary>Where filling starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by <see cref="fillMethod"/>.</summary>
    [SavedField]
    public int fillOrigin
    {
        get => fillOriginValue;
        set => Set(ref fillOriginValue, value, layout: false);
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled drawing.</summary>
    [SavedField]
    public float pixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplierValue;
        set => Set(ref pixelsPerUnitMultiplierValue, MathF.Max(0.01f, value), layout: true);
    }

    /// <summary>Kept for templates; sprites here are always rectangles.</summary>
    [SavedField]
    public bool useSpriteMesh
    {
        get => useSpriteMeshValue;
        set => useSpriteMeshValue = value;
    }

    /// <summary>Alpha below which a texel does not count as hit (0: the whole rectangle is hit).</summary>
    [SavedField]
    public float alphaHitTestMinimumThreshold { get; set; }

    /// <summary>Whether the sprite has a nine-slice border.</summary>
    public bool hasBorder => ActiveSprite is { } s && s.border.sqrMagnitude > 0f;

    /// <summary>Sprite texels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = ActiveSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return reference > 0 ? spritePpu / reference : 1f;
        }
    }

    private float MultipliedPixelsPerUnit => pixelsPerUnit * pixelsPerUnitMultiplierValue;

    /// <inheritdoc/>
    public override Texture? mainTexture => ActiveSprite?.texture ?? material.mainTexture;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public override void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null)
        {
            return;
        }

        float ppu = pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <inheritdoc/>
    public virtual float minWidth => 0f;

    /// <summary>The sprite's width in canvas units (0 without a sprite; for a sliced or tiled image, its left and right borders only).</summary>
    public virtual float preferredWidth
    {
        get
        {
            var s = ActiveSprite;
            if (s == null)
            {
                return 0f;
            }

            return typeValue is Type.Sliced or Type.Tiled
                ? (s.border.x + s.border.z) / MultipliedPixelsPerUnit
                : s.rect.width / pixelsPerUnit;
        }
    }

    /// <inheritdoc/>
    public virtual float flexibleWidth => -1f;

    /// <inheritdoc/>
    public virtual float minHeight => 0f;

    /// <summary>The sprite's height in canvas units (0 without a sprite; for a sliced or tiled image, its top and bottom borders only).</summary>
    public virtual float preferredHeight
    {
        get
        {
            var s = ActiveSprite;
            if (s == null)
            {
                return 0f;
            }

            return typeValue is Type.Sliced or Type.Tiled
                ? (s.border.y + s.border.w) / MultipliedPixelsPerUnit
                : s.rect.height / pixelsPerUnit;
        }
    }

    /// <inheritdoc/>
    public virtual float flexibleHeight => -1f;

    /// <inheritdoc/>
    public virtual int layoutPriority => 0;

    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = ActiveSprite;
        Color32 c = color;
        var uv = s?.uvRect ?? new Vector4(0, 0, 1, 1);
        switch (typeValue)
        {
            case Type.Sliced when s != null && hasBorder:
                GenerateSliced(vh, s, uv, c);
                break;
            case Type.Tiled when s != null:
                GenerateTiled(vh, s, uv, c);
                break;
            case Type.Filled:
                GenerateFilled(vh, DrawingRect(s), uv, c);
                break;
            default:
                var r = DrawingRect(s);
                vh.AddQuad(r.min, r.max, c, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
                break;
        }
    }

    /// <summary>The rectangle drawn: the whole rectangle, or the centred part keeping the sprite's aspect.</summary>
    private Rect DrawingRect(Sprite? s)
    {
        var r = GetPixelAdjustedRect();
        if (!preserveAspectValue || s == null || s.rect.height <= 0 || r.height <= 0)
        {
            return r;
        }

        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + ((r.height - h) * pivot.y), r.width, h);
        }

        float w = r.height * spriteRatio;
        return new Rect(r.x + ((r.width - w) * pivot.x), r.y, w, r.height);
    }

    private (Vector4 Border, Vector4 UvBorder) Borders(Sprite s, Rect r)
    {
        var texel = s.texture.texelSize;
        var border = s.border / MultipliedPixelsPerUnit;

        // Borders wider than the rectangle shrink in proportion so the corners still meet.
        float sumX = border.x + border.z;
        float sumY = border.y + border.w;
        if (sumX > r.width && sumX > 0)
        {
            float k = r.width / sumX;
            border.x *= k;
            border.z *= k;
        }

        if (sumY > r.height && sumY > 0)
        {
            float k = r.height / sumY;
            border.y *= k;
            border.w *= k;
        }

        var uvBorder = new Vector4(s.border.x * texel.x, s.border.y * texel.y, s.border.z * texel.x, s.border.w * texel.y);
        return (border, uvBorder);
    }

    private void GenerateSliced(VertexHelper vh, Sprite s, Vector4 uv, Color32 c)
    {
        var r = GetPixelAdjustedRect();
        var (border, uvBorder) = Borders(s, r);
        Span<float> xs = [r.xMin, r.xMin + border.x, r.xMax - border.z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + border.y, r.yMax - border.w, r.yMax];
        Span<float> us = [uv.x, uv.x + uvBorder.x, uv.z - uvBorder.z, uv.z];
        Span<float> vs = [uv.y, uv.y + uvBorder.y, uv.w - uvBorder.w, uv.w];
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenterValue && x == 1 && y == 1)
                {
                    continue;
                }

                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                {
                    continue;
                }

                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void GenerateTiled(VertexHelper vh, Sprite s, Vector4 uv, Color32 c)
    {
        var r = GetPixelAdjustedRect();
        var (border, uvBorder) = hasBorder ? Borders(s, r) : (Vector4.zero, Vector4.zero);
        var inner = Rect.MinMaxRect(r.xMin + border.x, r.yMin + border.y, r.xMax - border.z, r.yMax - border.w);
        var innerUvMin = new Vector2(uv.x + uvBorder.x, uv.y + uvBorder.y);
        var innerUvMax = new Vector2(uv.z - uvBorder.z, uv.w - uvBorder.w);
        float ppu = MultipliedPixelsPerUnit;
        float tileW = (s.rect.width - s.border.x - s.border.z) / ppu;
        float tileH = (s.rect.height - s.border.y - s.border.w) / ppu;
        if (hasBorder)
        {
            // Edges and corners as in nine-slicing; the centre repeats below.
            bool centre = fillCenterValue;
            fillCenterValue = false;
            GenerateSliced(vh, s, uv, c);
            fillCenterValue = centre;
            if (!centre)
            {
                return;
            }
        }

        if (tileW <= 0 || tileH <= 0 || inner.width <= 0 || inner.height <= 0)
        {
            return;
        }

        // Cap the tile count so a tiny sprite in a huge rectangle cannot build millions of quads.
        const int MaxTiles = 16_000;
        float count = MathF.Ceiling(inner.width / tileW) * MathF.Ceiling(inner.height / tileH);
        if (count > MaxTiles)
        {
            float k = MathF.Sqrt(count / MaxTiles);
            tileW *= k;
            tileH *= k;
        }

        for (float y = inner.yMin; y < inner.yMax - 1e-4f; y += tileH)
        {
            float y2 = MathF.Min(y + tileH, inner.yMax);
            float fv = (y2 - y) / tileH;
            for (float x = inner.xMin; x < inner.xMax - 1e-4f; x += tileW)
            {
                float x2 = MathF.Min(x + tileW, inner.xMax);
                float fu = (x2 - x) / tileW;
                var uvMax = new Vector2(
                    innerUvMin.x + ((innerUvMax.x - innerUvMin.x) * fu),
                    innerUvMin.y + ((innerUvMax.y - innerUvMin.y) * fv));
                vh.AddQuad(new Vector2(x, y), new Vector2(x2, y2), c, innerUvMin, uvMax);
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        float amount = fillAmountValue;
        if (amount <= 0f)
        {
            return;
        }

        var uvMin = new Vector2(uv.x, uv.y);
        var uvMax = new Vector2(uv.z, uv.w);
        if (fillMethodValue == FillMethod.Horizontal)
        {
            float w = r.width * amount;
            float du = (uvMax.x - uvMin.x) * amount;
            if (fillOriginValue == (int)OriginHorizontal.Right)
            {
                vh.AddQuad(new Vector2(r.xMax - w, r.yMin), r.max, c, new Vector2(uvMax.x - du, uvMin.y), uvMax);
            }
            else
            {
                vh.AddQuad(r.min, new Vector2(r.xMin + w, r.yMax), c, uvMin, new Vector2(uvMin.x + du, uvMax.y));
            }

            return;
        }

        if (fillMethodValue == FillMethod.Vertical)
        {
            float h = r.height * amount;
            float dv = (uvMax.y - uvMin.y) * amount;
            if (fillOriginValue == (int)OriginVertical.Top)
            {
                vh.AddQuad(new Vector2(r.xMin, r.yMax - h), r.max, c, new Vector2(uvMin.x, uvMax.y - dv), uvMax);
            }
            else
            {
                vh.AddQuad(r.min, new Vector2(r.xMax, r.yMin + h), c, uvMin, new Vector2(uvMax.x, uvMin.y + dv));
            }

            return;
        }

        // Radial fills: the part of the rectangle swept by a ray turning from a start direction
        // around a centre (a corner, an edge's middle or the centre), as a triangle fan.
        Vector2 centre;
        float start;
        float range;
        switch (fillMethodValue)
        {
            case FillMethod.Radial90:
                (centre, start) = fillOriginValue switch
                {
                    (int)Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), 0f),
                    (int)Origin90.TopRight => (new Vector2(r.xMax, r.yMax), 270f),
                    (int)Origin90.BottomRight => (new Vector2(r.xMax, r.yMin), 180f),
                    _ => (new Vector2(r.xMin, r.yMin), 90f),
                };
                range = 90f;
                if (!fillClockwiseValue)
                {
                    start -= 90f;
                }

                break;
            case FillMethod.Radial180:
                (centre, start) = fillOriginValue switch
                {
                    (int)Origin180.Left => (new Vector2(r.xMin, r.center.y), 90f),
                    (int)Origin180.Top => (new Vector2(r.center.x, r.yMax), 0f),
                    (int)Origin180.Right => (new Vector2(r.xMax, r.center.y), 270f),
                    _ => (new Vector2(r.center.x, r.yMin), 180f),
                };
                range = 180f;
                if (!fillClockwiseValue)
                {
                    start -= 180f;
                }

                break;
            default:
                centre = r.center;
                start = fillOriginValue switch
                {
                    (int)Origin360.Right => 0f,
                    (int)Origin360.Top => 90f,
                    (int)Origin360.Left => 180f,
                    _ => 270f,
                };
                range = 360f;
                break;
        }

        // Clockwise turns towards smaller angles; a counter-clockwise 90/180 sweep starts at the
        // other end of the same quarter or half (set above).
        float direction = fillClockwiseValue ? -1f : 1f;

        float sweep = range * amount;
        BuildRadial(r, centre, start * Mathf.Deg2Rad, direction, sweep * Mathf.Deg2Rad);
        if (Polygon.Count < 2)
        {
            return;
        }

        int first = vh.currentVertCount;
        vh.AddVert(centre, c, MapUv(r, centre, uvMin, uvMax));
        foreach (var p in Polygon)
        {
            vh.AddVert(p, c, MapUv(r, p, uvMin, uvMax));
        }

        for (int i = 1; i < Polygon.Count; i++)
        {
            if (direction < 0)
            {
                vh.AddTriangle(first, first + i, first + i + 1);
            }
            else
            {
                vh.AddTriangle(first, first + i + 1, first + i);
            }
        }

        Polygon.Clear();
    }

    private static Vector2 MapUv(Rect r, Vector2 p, Vector2 uvMin, Vector2 uvMax)
    {
        float fx = r.width > 0 ? (p.x - r.xMin) / r.width : 0f;
        float fy = r.height > 0 ? (p.y - r.yMin) / r.height : 0f;
        return new Vector2(uvMin.x + ((uvMax.x - uvMin.x) * fx), uvMin.y + ((uvMax.y - uvMin.y) * fy));
    }

    private static void BuildRadial(Rect r, Vector2 centre, float start, float direction, float sweep)
    {
        Polygon.Clear();
        Polygon.Add(EdgePoint(r, centre, start));
        Span<Vector2> corners = [r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin)];
        Span<float> offsets = stackalloc float[4];
        Span<int> order = [0, 1, 2, 3];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            if (d.sqrMagnitude < 1e-8f)
            {
                offsets[i] = float.MaxValue;
                continue;
            }

            float angle = MathF.Atan2(d.y, d.x);
            float off = (angle - start) * direction;
            off %= MathF.Tau;
            if (off < 0)
            {
                off += MathF.Tau;
            }

            offsets[i] = off;
        }

        // Four entries: a tiny insertion sort by offset along the sweep.
        for (int i = 1; i < 4; i++)
        {
            for (int j = i; j > 0 && offsets[order[j]] < offsets[order[j - 1]]; j--)
            {
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        }

        foreach (int i in order)
        {
            if (offsets[i] > 1e-5f && offsets[i] < sweep - 1e-5f)
            {
                Polygon.Add(corners[i]);
            }
        }

        Polygon.Add(EdgePoint(r, centre, start + (direction * sweep)));
    }

    /// <summary>Where a ray from <paramref name="centre"/> at <paramref name="angle"/> leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, Vector2 centre, float angle)
    {
        float dx = MathF.Cos(angle);
        float dy = MathF.Sin(angle);
        float t = float.MaxValue;
        if (dx > 1e-6f)
        {
            t = MathF.Min(t, (r.xMax - centre.x) / dx);
        }
        else if (dx < -1e-6f)
        {
            t = MathF.Min(t, (r.xMin - centre.x) / dx);
        }

        if (dy > 1e-6f)
        {
            t = MathF.Min(t, (r.yMax - centre.y) / dy);
        }
        else if (dy < -1e-6f)
        {
            t = MathF.Min(t, (r.yMin - centre.y) / dy);
        }

        if (t == float.MaxValue || t < 0)
        {
            t = 0;
        }

        return new Vector2(centre.x + (dx * t), centre.y + (dy * t));
    }

    private void Set<T>(ref T field, T value, bool layout)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetVerticesDirty();
        if (layout)
        {
            SetLayoutDirty();
        }
    }
}
