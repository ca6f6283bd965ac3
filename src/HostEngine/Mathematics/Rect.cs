using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// An axis-aligned 2D rectangle from (x, y) with width and height (Y up; negative sizes allowed).
/// Setting an edge (xMin, xMax, yMin, yMax, min, max) keeps the opposite edge in place.
/// </summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    public float x;
    public float y;
    public float width;
    public float height;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public Rect(Rect source)
        : this(source.x, source.y, source.width, source.height)
    {
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>Rectangle spanning the given edges.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        x = newX;
        y = newY;
        width = newWidth;
        height = newHeight;
    }

    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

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

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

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

    public float xMax
    {
        readonly get => MathF.Max(x, x + width);
        set => width = value - x;
    }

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

    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);

    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    /// <summary>Exact equality of position and size.</summary>
    public readonly bool Equals(Rect other)
        => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    /// <summary>"(x:…, y:…, width:…, height:…)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(x:" + x.ToString(format, formatProvider) + ", y:" + y.ToString(format, formatProvider) + ", width:"
            + width.ToString(format, formatProvider) + ", height:" + height.ToString(format, formatProvider) + ")";
    }
}
