/*
 * Converts between HTML colour text and Color, using Color32 as the byte-level middle step in both
 * directions. Parsing trims the text, then a leading '#' selects the hex route and anything else
 * is looked up in a fixed name table. Writing goes through the Color to Color32 conversion, which
 * clamps and rounds, so HDR values and fine precision are lost. The written text has no '#', so a
 * caller must add one before parsing it again.
 */
using System.Globalization;

namespace HostEngine;

/// <summary>Reading and writing colours as HTML text ("#RRGGBB", "#RRGGBBAA", short forms, basic names).</summary>
public static class ColorUtility
{
    // Basic HTML colour names, byte values.
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(255, 0, 0, 255),
        ["cyan"] = new Color32(0, 255, 255, 255),
        ["aqua"] = new Color32(0, 255, 255, 255),
        ["blue"] = new Color32(0, 0, 255, 255),
        ["darkblue"] = new Color32(0, 0, 160, 255),
        ["lightblue"] = new Color32(173, 216, 230, 255),
        ["purple"] = new Color32(128, 0, 128, 255),
        ["yellow"] = new Color32(255, 255, 0, 255),
        ["lime"] = new Color32(0, 255, 0, 255),
        ["fuchsia"] = new Color32(255, 0, 255, 255),
        ["magenta"] = new Color32(255, 0, 255, 255),
        ["white"] = new Color32(255, 255, 255, 255),
        ["silver"] = new Color32(192, 192, 192, 255),
        ["grey"] = new Color32(128, 128, 128, 255),
        ["gray"] = new Color32(128, 128, 128, 255),
        ["black"] = new Color32(0, 0, 0, 255),
        ["orange"] = new Color32(255, 165, 0, 255),
        ["brown"] = new Color32(165, 42, 42, 255),
        ["maroon"] = new Color32(128, 0, 0, 255),
        ["green"] = new Color32(0, 128, 0, 255),
        ["olive"] = new Color32(128, 128, 0, 255),
        ["navy"] = new Color32(0, 0, 128, 255),
        ["teal"] = new Color32(0, 128, 128, 255),
    };

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (alpha defaults to opaque) or a basic colour name
    /// (case-insensitive). Returns false and leaves color at its default for anything else.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // Set first so that each early false return yields transparent black; only the return
        // value tells failure from a parsed "#0000".
        color = default;
        if (string.IsNullOrEmpty(htmlString)) return false;
        var s = htmlString.AsSpan().Trim();
        // Text of only spaces trims to an empty span, so the length test must precede s[0].
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            Span<byte> ch = stackalloc byte[4];
            // Preset alpha survives the 3- and 6-digit forms; the 4- and 8-digit forms overwrite
            // it.
            ch[3] = 255;
            switch (hex.Length)
            {
                case 3:
                case 4:
                    for (var i = 0; i < hex.Length; i++)
                    {
                        var d = HexDigit(hex[i]);
                        if (d < 0) return false;
                        // Multiplying by 17 repeats the digit, as in CSS short form: 'F' gives 255
                        // and '8' gives 136 (0x88).
                        ch[i] = (byte)(d * 17);
                    }
                    break;
                case 6:
                case 8:
                    for (var i = 0; i < hex.Length / 2; i++)
                    {
                        var hi = HexDigit(hex[2 * i]);
                        var lo = HexDigit(hex[2 * i + 1]);
                        if (hi < 0 || lo < 0) return false;
                        // The first digit is the high half: "A5" gives 10 * 16 + 5 = 165.
                        ch[i] = (byte)(hi * 16 + lo);
                    }
                    break;
                default:
                    return false;
            }
            color = new Color32(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        // Names follow the HTML values, so "green" gives (0, 128, 0), unlike Color.green.
        if (Names.TryGetValue(s.ToString(), out var named))
        {
            color = named;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Returns 0..15 for either letter case, or −1 as the reject signal that callers test before
    /// combining digits.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>"RRGGBB" in upper-case hex, no leading '#'; channels limited to 0..1.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        // Halves round to even: 0.5 becomes 127.5, then 128, written "80".
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>"RRGGBBAA" in upper-case hex, no leading '#'; channels limited to 0..1.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        // Alpha is clamped and rounded like the other channels: 0.25 becomes 63.75, then 64,
        // written "40".
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }
}
