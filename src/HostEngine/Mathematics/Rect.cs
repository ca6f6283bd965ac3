using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// An axis-aligned 2D rectangle from (x, y) with width and height (Y up; negative sizes allowed).
/// Setting an edge (xMin, xMax, yMin, yMax, min, max) keeps the opposite edge in place.
/// </summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    /// <summary>The x of the rectangle's origin corner (its lowest x while the width is not negative).</summary>
    public float x;
    /// <summary>The y of the rectangle's origin corner (its lowest y while the height is not negative).</summary>
    public float y;
    /// <summary>Width; negative for a mirrored rectangle.</summary>
    public float width;
    /// <summary>Height; negative for a mirrored rectangle.</summary>
    public float height;

    /// <summary>A rectangle from its origin corner and its size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>A rectangle from its origin corner and its size.</summary>
    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    /// <summary>A copy of <paramref name="source"/>.</summary>
    public Rect(Rect source)
        : this(source.x, source.y, source.width, source.height)
    {
    }

    /// <summary>The empty rectangle at the origin.</summary>
    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>Rectangle spanning the given edges.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>Sets corner and size at once.</summary>
    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        x = newX;
        y = newY;
        width = newWidth;
        height = newHeight;
    }

    /// <summary>The corner given by <see cref="x"/> and <see cref="y"/>; setting it moves the rectangle without resizing.</summary>
    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    /// <summary>Width and height; setting it keeps the corner.</summary>
    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>Centre point; setting it moves the rectangle, keeping its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set
        {
            x = value.x - width * 0.5f;
            y = value.y - height * 0.5f;
        }
    }

    /// <summary>The corner with the lowest x and y; setting it keeps the opposite corner.</summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    /// <summary>The corner with the highest x and y; setting it keeps the opposite corner.</summary>
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>The lowest x; setting it keeps the right edge.</summary>
    public float xMin
    {
        readonly get => MathF.Min(x, x + width);
        set
        {
            var oldMax = xMax;
            x = value;
            width = oldMax - x;
        }
    }

    /// <summary>The lowest y; setting it keeps the opposite edge.</summary>
    public float yMin
    {
        readonly get => MathF.Min(y, y + height);
        set
        {
            var oldMax = yMax;
            y = value;
            height = oldMax - y;
        }
    }

    /// <summary>The highest x; setting it keeps the left edge.</summary>
    public float xMax
    {
        readonly get => MathF.Max(x, x + width);
        set => width = value - x;
    }

    /// <summary>The highest y; setting it keeps the opposite edge.</summary>
    public float yMax
    {
        readonly get => MathF.Max(y, y + height);
        set => height = value - y;
    }

    /// <summary>True when point lies inside; the min edges are inside, the max edges outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(Vector2 point)
        => point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>Like <see cref="Contains(Vector2)"/>, ignoring z.</summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>True when the interiors of the two rectangles share any area.</summary>
    public readonly bool Overlaps(Rect other)
        => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>Same as <see cref="Overlaps(Rect)"/>; edges are always normalised so inverted sizes are allowed.</summary>
    public readonly bool Overlaps(Rect other, bool allowInverse) => Overlaps(other);

    /// <summary>Point at normalised coordinates (0..1, limited) inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
        Mathf.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

    /// <summary>Normalised coordinates (0..1, limited) of a point relative to the rectangle.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.x),
        Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.y));

    /// <summary>Exact equality, as <see cref="Equals(Rect)"/>.</summary>
    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    /// <summary>Exact equality of position and size.</summary>
    public readonly bool Equals(Rect other)
        => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    /// <summary>"(x:…, y:…, width:…, height:…)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(x:" + x.ToString(format, formatProvider) + ", y:" + y.ToString(format, formatProvider) + ", width:"
            + width.ToString(format, formatProvider) + ", height:" + height.ToString(format, formatProvider) + ")";
    }
}
