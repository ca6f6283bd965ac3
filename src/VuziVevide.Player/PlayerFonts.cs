using HostEngine;
using HostEngine.Raylib;

namespace VuziVevide.Player;

/// <summary>
/// Chooses the text font: the first font file in the content's "Fonts" folder, else a CJK-capable
/// system font, else the backend's built-in font (with one warning: it cannot draw Chinese).
/// </summary>
internal static class PlayerFonts
{
    private static readonly string[] Extensions = [".ttf", ".otf", ".ttc"];

    public static Font Find(string contentDir)
    {
        var fromContent = Path.Combine(contentDir, "Fonts");
        if (Directory.Exists(fromContent))
        {
            foreach (var file in Directory.EnumerateFiles(fromContent).Order(StringComparer.Ordinal))
            {
                if (Extensions.Contains(Path.GetExtension(file).ToLowerInvariant()) && TryLoad(file) is { } font)
                    return font;
            }
        }
        if (SystemFonts.FindCjkFont() is { } system && TryLoad(system) is { } systemFont)
            return systemFont;
        Debug.LogWarning("no TrueType/OpenType font found in the content or the system: using the built-in font, which has no Chinese glyphs");
        return Font.CreateBuiltIn();
    }

    private static Font? TryLoad(string path)
    {
        try
        {
            var font = Font.CreateFromFile(path);
            Debug.Log($"text font: {path}");
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"font \"{path}\" is unusable: {e.Message}");
            return null;
        }
    }
}
