using System.Globalization;
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// An RGBA colour with float channels, nominally 0..1 (HDR values above 1 are kept). <c>==</c> is approximate
/// (squared distance below 1e-10, as for <see cref="Vector4"/>).
/// </summary>
public struct Color : IEquatable<Color>, IFormattable
{
    /// <summary>Red, 0..1 (higher for HDR values).</summary>
    public float r;
    /// <summary>Green, 0..1 (higher for HDR values).</summary>
    public float g;
    /// <summary>Blue, 0..1 (higher for HDR values).</summary>
    public float b;
    /// <summary>Opacity, 0 (transparent) to 1 (opaque).</summary>
    public float a;

    /// <summary>A colour from red, green, blue and opacity, each 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Opaque colour (alpha 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    /// <summary>Opaque white (1, 1, 1, 1).</summary>
    public static Color white => new(1f, 1f, 1f, 1f);
    /// <summary>Opaque black (0, 0, 0, 1).</summary>
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>Opaque red (1, 0, 0, 1).</summary>
    public static Color red => new(1f, 0f, 0f, 1f);
    /// <summary>Opaque green (0, 1, 0, 1).</summary>
    public static Color green => new(0f, 1f, 0f, 1f);
    /// <summary>Opaque blue (0, 0, 1, 1).</summary>
    public static Color blue => new(0f, 0f, 1f, 1f);
    /// <summary>A warm yellow (1, 0.92, 0.016), as game teams expect.</summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    /// <summary>Opaque cyan (0, 1, 1, 1).</summary>
    public static Color cyan => new(0f, 1f, 1f, 1f);
    /// <summary>Opaque magenta (1, 0, 1, 1).</summary>
    public static Color magenta => new(1f, 0f, 1f, 1f);
    /// <summary>Opaque mid grey (0.5, 0.5, 0.5, 1).</summary>
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Opaque mid grey (0.5, 0.5, 0.5, 1); the same as <see cref="gray"/>.</summary>
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Fully transparent black.</summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Channel by index: 0 r, 1 g, 2 b, 3 a.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Color index must be 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Color index must be 0..3.");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>This sRGB-encoded colour converted to linear light (alpha unchanged).</summary>
    public readonly Color linear => new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    /// <summary>This linear-light colour converted to sRGB encoding (alpha unchanged).</summary>
    public readonly Color gamma => new(Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    /// <summary>The largest of red, green and blue (opacity not counted).</summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t outside 0..1 extrapolates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Opaque colour from hue, saturation and value, each 0..1 (hue wraps).</summary>
    public static Color HSVToRGB(float H, float S, float V) => HSVToRGB(H, S, V, true);

    /// <summary>Like <see cref="HSVToRGB(float, float, float)"/>; without hdr the channels are limited to 0..1.</summary>
    public static Color HSVToRGB(float H, float S, float V, bool hdr)
    {
        if (S == 0f) return Clip(new Color(V, V, V, 1f), hdr);
        var h6 = Mathf.Repeat(H, 1f) * 6f;
        var sector = (int)MathF.Floor(h6);
        var f = h6 - sector;
        var p = V * (1f - S);
        var q = V * (1f - S * f);
        var t = V * (1f - S * (1f - f));
        var c = (sector % 6) switch
        {
            0 => new Color(V, t, p, 1f),
            1 => new Color(q, V, p, 1f),
            2 => new Color(p, V, t, 1f),
            3 => new Color(p, q, V, 1f),
            4 => new Color(t, p, V, 1f),
            _ => new Color(V, p, q, 1f),
        };
        return Clip(c, hdr);
    }

    private static Color Clip(Color c, bool hdr)
        => hdr ? c : new Color(Mathf.Clamp01(c.r), Mathf.Clamp01(c.g), Mathf.Clamp01(c.b), c.a);

    /// <summary>Hue, saturation and value (each 0..1) of the colour's RGB channels.</summary>
    public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
    {
        var max = rgbColor.maxColorComponent;
        var min = MathF.Min(MathF.Min(rgbColor.r, rgbColor.g), rgbColor.b);
        var delta = max - min;
        V = max;
        S = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            H = 0f;
            return;
        }
        float h;
        if (max == rgbColor.r) h = (rgbColor.g - rgbColor.b) / delta;
        else if (max == rgbColor.g) h = 2f + (rgbColor.b - rgbColor.r) / delta;
        else h = 4f + (rgbColor.r - rgbColor.g) / delta;
        h /= 6f;
        if (h < 0f) h += 1f;
        H = h;
    }

    /// <summary>Component-wise sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    /// <summary>Component-wise difference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    /// <summary>Channel-wise product (tinting).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>Every component multiplied by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);

    /// <summary>Every component multiplied by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);

    /// <summary>Every component divided by the number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    /// <summary>Approximate equality of the four channels (the <see cref="Vector4"/> == rule).</summary>
    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    /// <summary>The channels as (r, g, b, a).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>A colour from (x, y, z, w) as (r, g, b, a).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Exact channel equality.</summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>"RGBA(r, g, b, a)" with three decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component, in the invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>The value formatted with the numeric <paramref name="format"/> for each component and the given culture (invariant when none); a default format when none.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F3";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", "
            + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
