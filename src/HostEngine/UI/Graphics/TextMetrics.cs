namespace HostEngine;

/// <summary>
/// Character advances for text layout, measured through the running renderer's
/// <see cref="IRenderer.MeasureText"/> one codepoint at a time and cached. Without a renderer (no
/// engine yet) it answers the headless renderer's deterministic widths: half the size for narrow
/// characters, the full size for wide East Asian ones. Kerning is not applied.
/// </summary>
internal static class TextMetrics
{
    private static readonly Dictionary<(int Font, float Size, int Codepoint), float> Widths = [];
    private static IRenderer? owner;

    public static float Advance(Font font, float size, int codepoint)
    {
        var renderer = RenderContext.CurrentRenderer ?? Engine.Current?.Backend.Renderer;
        if (renderer == null)
        {
            return Fallback(size, codepoint);
        }

        if (!ReferenceEquals(renderer, owner))
        {
            owner = renderer;
            Widths.Clear();
        }

        var handle = font.GetHandle(renderer);
        var key = (handle.Id, size, codepoint);
        if (!Widths.TryGetValue(key, out float width))
        {
            width = renderer.MeasureText(handle, char.ConvertFromUtf32(codepoint), size).x;
            Widths[key] = width;
        }

        return width;
    }

    /// <summary>The headless renderer's rule: East Asian scripts are square, the rest half width.</summary>
    public static float Fallback(float size, int codepoint) => codepoint >= 0x2E80 ? size : size * 0.5f;

    /// <summary>Whether a codepoint belongs to a script written without spaces, so a line may break before or after it.</summary>
    public static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Punctuation that must not start a line (it stays with the character before it).</summary>
    public static bool NoBreakBefore(int cp) =>
        cp is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '》' or '〉' or '】' or '…'
            or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}';
}
