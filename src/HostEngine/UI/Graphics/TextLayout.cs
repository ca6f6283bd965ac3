using System.Text;

namespace HostEngine;

/// <summary>
/// Breaks text into lines for a width: at '\n', and when wrapping at spaces between words and
/// before or after every CJK character (never before closing punctuation). A word wider than the
/// whole line is broken between characters. Spaces at a wrap point are dropped.
/// </summary>
internal static class TextLayout
{
    internal readonly record struct Line(int Start, int Length, float Width);

    /// <summary>Lines of <paramref name="text"/>; <paramref name="width"/> ≤ 0 or not wrapping keeps paragraphs whole.</summary>
    public static void Break(string text, Font font, float size, float width, bool wrap, List<Line> lines)
    {
        lines.Clear();
        int i = 0;
        int n = text.Length;
        while (i <= n)
        {
            int end = text.IndexOf('\n', i);
            if (end < 0)
            {
                end = n;
            }

            BreakParagraph(text, i, end, font, size, wrap && width > 0 ? width : float.PositiveInfinity, lines);
            i = end + 1;
        }
    }

    /// <summary>The width of the widest paragraph without wrapping.</summary>
    public static float UnwrappedWidth(string text, Font font, float size)
    {
        float widest = 0;
        float line = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                continue;
            }

            int cp = CodepointAt(text, i, out int units);
            line += TextMetrics.Advance(font, size, cp);
            i += units - 1;
        }

        return MathF.Max(widest, line);
    }

    public static int CodepointAt(string text, int i, out int units)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(text[i], text[i + 1]);
        }

        units = 1;
        return text[i];
    }

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or '\r' or 0x3000;

    private static void BreakParagraph(string text, int start, int end, Font font, float size, float maxWidth, List<Line> lines)
    {
        int lineStart = start;
        float lineWidth = 0;

        // The last place the line may end: its index (exclusive end of kept text) and width there.
        int breakAt = -1;
        float breakWidth = 0;
        int resumeAt = -1;
        int i = start;
        int previous = -1;
        while (i < end)
        {
            int cp = CodepointAt(text, i, out int units);
            float advance = TextMetrics.Advance(font, size, cp);
            bool space = IsSpace(cp);
            if (space)
            {
                // A break can happen here; the spaces themselves are dropped at a wrap.
                if (previous >= 0 && !IsSpace(previous))
                {
                    breakAt = i;
                    breakWidth = lineWidth;
                }

                resumeAt = i + units;
            }
            else if (previous >= 0 && !IsSpace(previous) && (TextMetrics.IsCjk(cp) || TextMetrics.IsCjk(previous)) && !TextMetrics.NoBreakBefore(cp))
            {
                breakAt = i;
                breakWidth = lineWidth;
                resumeAt = i;
            }

            if (!space && lineWidth + advance > maxWidth + 0.01f && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(new Line(lineStart, breakAt - lineStart, breakWidth));
                    i = SkipSpaces(text, resumeAt, end);
                }
                else
                {
                    // No break opportunity on this line: cut the word here.
                    lines.Add(new Line(lineStart, i - lineStart, lineWidth));
                }

                lineStart = i;
                lineWidth = 0;
                breakAt = -1;
                previous = -1;
                continue;
            }

            lineWidth += advance;
            previous = cp;
            i += units;
        }

        lines.Add(new Line(lineStart, end - lineStart, lineWidth));
    }

    private static int SkipSpaces(string text, int i, int end)
    {
        while (i < end && IsSpace(text[i]))
        {
            i++;
        }

        return i;
    }

    /// <summary>Strips simple markup tags (b, i, color, size) when rich text is on: they are not drawn.</summary>
    public static string StripRichText(string text)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && IsTag(text.AsSpan(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }

            sb.Append(text[i]);
            i++;
        }

        return sb.ToString();
    }

    private static bool IsTag(ReadOnlySpan<char> body)
    {
        if (body.Length > 0 && body[0] == '/')
        {
            body = body[1..];
        }

        int eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        return name is "b" or "i" or "color" or "size" or "material" or "quad";
    }
}
