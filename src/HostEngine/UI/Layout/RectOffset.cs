namespace HostEngine;

/// <summary>Insets of a rectangle's four edges (layout padding), in canvas units.</summary>
public sealed class RectOffset
{
    /// <summary>All four offsets 0.</summary>
    public RectOffset()
    {
    }

    /// <summary>Offsets from the left, right, top and bottom edges.</summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>Offset from the left edge, in canvas units.</summary>
    public int left { get; set; }

    /// <summary>Offset from the right edge, in canvas units.</summary>
    public int right { get; set; }

    /// <summary>Offset from the top edge, in canvas units.</summary>
    public int top { get; set; }

    /// <summary>Offset from the bottom edge, in canvas units.</summary>
    public int bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public int horizontal => left + right;

    /// <summary>Top plus bottom.</summary>
    public int vertical => top + bottom;

    /// <inheritdoc/>
    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}
