namespace HostEngine;

/// <summary>
/// A text label: <see cref="text"/> in <see cref="font"/> at <see cref="fontSize"/> canvas units,
/// aligned in the rectangle, wrapped at its width (spaces between words, and around every CJK
/// character, so Chinese and Latin mix in one label) or running past it, lines below it dropped
/// or kept, lines <see cref="lineSpacing"/> × size apart. Its preferred width is the unwrapped
/// text's, its preferred height that of the text wrapped at the current width. Widths come from
/// the renderer's text measuring, so headless layout is deterministic. The mesh holds one box per
/// visible character (what mesh modifiers see); drawing uses the backend's text drawing per line.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    internal readonly record struct DrawLine(string Text, Vector2 TopLeft, float Size, Color32 Color, int FirstGlyph, int GlyphCount);

    private static readonly List<TextLayout.Line> Lines = [];
    private readonly List<DrawLine> drawLines = [];
    private string textValue = string.Empty;
    private Font? fontValue;
    private int fontSizeValue = 14;
    private FontStyle fontStyleValue;
    private float lineSpacingValue = 1f;
    private TextAnchor alignmentValue = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalValue = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalValue = VerticalWrapMode.Truncate;
    private bool bestFitValue;
    private int minSizeValue = 10;
    private int maxSizeValue = 40;
    private bool richTextValue = true;
    private int glyphCount;
    private int visibleLines;

    /// <summary>The text shown; null reads as empty.</summary>
    [SavedField]
    public virtual string text
    {
        get => textValue;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(textValue, value, StringComparison.Ordinal))
            {
                textValue = value;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    /// <summary>The font; none uses <see cref="Fonts.defaultFont"/>.</summary>
    [SavedField]
    public Font? font
    {
        get => fontValue;
        set => Set(ref fontValue, value);
    }

    /// <summary>Size of the text in pixels (a best-fit size may replace it).</summary>
    [SavedField]
    public int fontSize
    {
        get => fontSizeValue;
        set => Set(ref fontSizeValue, Math.Max(0, value));
    }

    /// <summary>Bold and italic.</summary>
    [SavedField]
    public FontStyle fontStyle
    {
        get => fontStyleValue;
        set => Set(ref fontStyleValue, value);
    }

    /// <summary>Distance between lines as a multiple of the size.</summary>
    [SavedField]
    public float lineSpacing
    {
        get => lineSpacingValue;
        set => Set(ref lineSpacingValue, value);
    }

    /// <summary>Where the text sits in its rectangle.</summary>
    [SavedField]
    public TextAnchor alignment
    {
        get => alignmentValue;
        set => Set(ref alignmentValue, value);
    }

    /// <summary>Kept for templates; alignment uses the text's advance widths.</summary>
    [SavedField]
    public bool alignByGeometry { get; set; }

    /// <summary>Whether long lines wrap or run past the sides.</summary>
    [SavedField]
    public HorizontalWrapMode horizontalOverflow
    {
        get => horizontalValue;
        set => Set(ref horizontalValue, value);
    }

    /// <summary>Whether lines below the rectangle are cut off or drawn past it.</summary>
    [SavedField]
    public VerticalWrapMode verticalOverflow
    {
        get => verticalValue;
        set => Set(ref verticalValue, value);
    }

    /// <summary>Whether the size shrinks (down to <see cref="resizeTextMinSize"/>) until the text fits the rectangle.</summary>
    [SavedField]
    public bool resizeTextForBestFit
    {
        get => bestFitValue;
        set => Set(ref bestFitValue, value);
    }

    /// <summary>Smallest size best fit may shrink the text to, in pixels.</summary>
    [SavedField]
    public int resizeTextMinSize
    {
        get => minSizeValue;
        set => Set(ref minSizeValue, value);
    }

    /// <summary>Largest size best fit may grow the text to, in pixels.</summary>
    [SavedField]
    public int resizeTextMaxSize
    {
        get => maxSizeValue;
        set => Set(ref maxSizeValue, value);
    }

    /// <summary>Whether markup tags (b, i, color, size) are hidden rather than shown as text.</summary>
    [SavedField]
    public bool supportRichText
    {
        get => richTextValue;
        set => Set(ref richTextValue, value);
    }

    /// <summary>The size used by the last rebuild (differs from <see cref="fontSize"/> with best fit).</summary>
    public int cachedFontSize { get; private set; }

    /// <summary>Number of lines drawn by the last rebuild.</summary>
    public int lineCount => visibleLines;

    /// <inheritdoc/>
    public override Texture? mainTexture => null;

    /// <summary>The lines drawn, in local space (top-left corners), after mesh modifiers.</summary>
    internal IReadOnlyList<DrawLine> DrawLines => drawLines;

    private Font ActiveFont => fontValue ?? Fonts.defaultFont;

    private string Shown => richTextValue ? TextLayout.StripRichText(textValue) : textValue;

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

    /// <summary>The width of the text without wrapping.</summary>
    public virtual float preferredWidth => TextLayout.UnwrappedWidth(Shown, ActiveFont, fontSizeValue);

    /// <inheritdoc/>
    public virtual float flexibleWidth => -1f;

    /// <inheritdoc/>
    public virtual float minHeight => 0f;

    /// <summary>The height of the text wrapped at the rectangle's current width.</summary>
    public virtual float preferredHeight
    {
        get
        {
            float width = transform is RectTransform rt ? rt.rect.width : 0f;
            TextLayout.Break(Shown, ActiveFont, fontSizeValue, width, horizontalValue == HorizontalWrapMode.Wrap, Lines);
            int count = Shown.Length == 0 ? 0 : Lines.Count;
            Lines.Clear();
            return count * fontSizeValue * lineSpacingValue;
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
        drawLines.Clear();
        glyphCount = 0;
        visibleLines = 0;
        string shown = Shown;
        var r = GetPixelAdjustedRect();
        var f = ActiveFont;
        bool wrap = horizontalValue == HorizontalWrapMode.Wrap;
        float size = fontSizeValue;
        if (bestFitValue)
        {
            size = BestFitSize(shown, f, r, wrap);
        }

        cachedFontSize = (int)size;
        if (shown.Length == 0 || size <= 0)
        {
            return;
        }

        TextLayout.Break(shown, f, size, r.width, wrap, Lines);
        float lineHeight = size * lineSpacingValue;
        int count = Lines.Count;
        if (verticalValue == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            count = Math.Min(count, (int)MathF.Floor((r.height + 0.01f) / lineHeight));
        }

        float block = count * lineHeight;
        int row = (int)alignmentValue / 3;
        int column = (int)alignmentValue % 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.y + (block * 0.5f),
            _ => r.yMin + block,
        };
        Color32 c = color;
        for (int li = 0; li < count; li++)
        {
            var line = Lines[li];
            float x = column switch
            {
                0 => r.xMin,
                1 => r.center.x - (line.Width * 0.5f),
                _ => r.xMax - line.Width,
            };
            float y = top - (li * lineHeight);
            int firstGlyph = glyphCount;
            float pen = x;
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                int cp = TextLayout.CodepointAt(shown, i, out int units);
                float advance = TextMetrics.Advance(f, size, cp);
                if (!TextLayout.IsSpace(cp))
                {
                    vh.AddQuad(new Vector2(pen, y - size), new Vector2(pen + advance, y), c, Vector2.zero, Vector2.one);
                    glyphCount++;
                }

                pen += advance;
                i += units;
            }

            if (line.Length > 0)
            {
                drawLines.Add(new DrawLine(shown.Substring(line.Start, line.Length), new Vector2(x, y), size, c, firstGlyph, glyphCount - firstGlyph));
            }
        }

        visibleLines = count;
        Lines.Clear();
    }

    private protected override void AfterMeshBuilt(VertexHelper vh)
    {
        // Mesh modifiers may have moved or recoloured the glyph boxes: lines follow their boxes.
        if (vh.currentVertCount != glyphCount * 4)
        {
            return;
        }

        var verts = vh.Vertices;
        for (int i = 0; i < drawLines.Count; i++)
        {
            var line = drawLines[i];
            if (line.GlyphCount == 0)
            {
                continue;
            }

            float xMin = float.MaxValue;
            float yMax = float.MinValue;
            for (int v = line.FirstGlyph * 4; v < (line.FirstGlyph + line.GlyphCount) * 4; v++)
            {
                xMin = MathF.Min(xMin, verts[v].position.x);
                yMax = MathF.Max(yMax, verts[v].position.y);
            }

            drawLines[i] = line with { TopLeft = new Vector2(xMin, yMax), Color = verts[line.FirstGlyph * 4].color };
        }
    }

    private float BestFitSize(string shown, Font f, Rect r, bool wrap)
    {
        int max = Math.Max(maxSizeValue, 1);
        int min = Math.Clamp(minSizeValue, 1, max);
        for (int s = max; s > min; s--)
        {
            TextLayout.Break(shown, f, s, r.width, wrap, Lines);
            bool fitsHeight = Lines.Count * s * lineSpacingValue <= r.height + 0.01f;
            bool fitsWidth = true;
            foreach (var line in Lines)
            {
                fitsWidth &= line.Width <= r.width + 0.01f;
            }

            if (fitsHeight && fitsWidth)
            {
                return s;
            }
        }

        return min;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
