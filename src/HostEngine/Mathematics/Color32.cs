using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>An RGBA colour with byte channels (0..255); converts implicitly to and from <see cref="Color"/>.</summary>
public struct Color32 : IEquatable<Color32>, IFormattable
{
    /// <summary>Red, 0..255.</summary>
    public byte r;
    /// <summary>Green, 0..255.</summary>
    public byte g;
    /// <summary>Blue, 0..255.</summary>
    public byte b;
    /// <summary>Opacity, 0 (transparent) to 255 (opaque).</summary>
    public byte a;

    /// <summary>A colour from red, green, blue and opacity bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Channel by index: 0 r, 1 g, 2 b, 3 a.</summary>
    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Color32 index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Color32 index must be 0..3.");
            }
        }
    }

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped to 0..1.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t outside 0..1 extrapolates.</summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t),
        (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    /// <summary>Channels limited to 0..1, then scaled to 0..255 and rounded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>The same colour with each channel divided by 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    /// <summary>Exact equality, as <see cref="Equals(Color32)"/>.</summary>
    public static bool operator ==(Color32 lhs, Color32 rhs) => lhs.Equals(rhs);

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Color32 lhs, Color32 rhs) => !lhs.Equals(rhs);

    /// <summary>True when every component is exactly equal (no tolerance).</summary>
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    /// <summary>"RGBA(r, g, b, a)", invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", "
            + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
