/*
 * Picks a font by file name alone: lists the files under those font folders that exist, then
 * returns the path matching the earliest hint, or null.
 */
namespace VuziVevide.Player;

/// <summary>Temporary: finds a CJK-capable font in the usual system font folders by file name.</summary>
internal static class SystemFontFinder
{
    /// <summary>
    /// In order of preference, whatever the folder. Entries must be lower case without hyphens or
    /// underscores, as file names are reduced to that form before comparing.
    /// </summary>
    private static readonly string[] Hints = ["notosanscjk", "notoserifcjk", "sourcehansans", "wqy", "droidsansfallback", "msyh", "simhei", "pingfang", "arphic", "uming", "ukai"];

    public static string? FindCjkFont()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".fonts"), Path.Combine(home, ".local/share/fonts"), "/System/Library/Fonts", "/Library/Fonts", @"C:\Windows\Fonts"];
        var found = new List<string>();
        foreach (var root in roots.Where(Directory.Exists))
        {
            // An I/O error ends only this root's listing; later roots are still searched.
            try
            {
                found.AddRange(Directory.EnumerateFiles(root, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }));
            }
            catch (IOException)
            {
            }
        }
        foreach (var hint in Hints)
        {
            // Sorting by full path makes the pick independent of enumeration order.
            // "NotoSansCJK-Regular.ttc" is compared as "notosanscjkregular.ttc", so it matches
            // "notosanscjk".
            var match = found.Order(StringComparer.Ordinal).FirstOrDefault(f =>
                Path.GetFileName(f).Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal).ToLowerInvariant().Contains(hint, StringComparison.Ordinal)
                && Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc");
            if (match is not null)
                return match;
        }
        return null;
    }
}
