/*
 * Searches font folders for the file whose name best matches a ranked list of font families.
 * FontFolders supplies the folders that exist, and FindCjkFont walks them, scoring each font file
 * by family, then weight, then name length, and keeps the lowest score. Only file names are
 * examined; no font is opened to check its glyphs.
 */
namespace HostEngine.Raylib;

/// <summary>Finds a font with Chinese glyphs among the fonts installed on this machine.</summary>
public static class SystemFonts
{
    // Best first: families known to cover simplified Chinese well.
    private static readonly string[] Families =
    [
        "notosanscjk", "notosanssc", "sourcehansans", "notoserifcjk", "wqy-microhei", "wqy-zenhei",
        "droidsansfallback", "msyh", "simhei", "simsun", "pingfang", "hiragino sans gb", "stheiti", "arialunicode",
    ];

    /// <summary>
    /// Lower case with the leading dot, because the search lower-cases each file's extension before
    /// comparing.
    /// </summary>
    private static readonly string[] Extensions = [".ttf", ".otf", ".ttc"];

    /// <summary>The folders searched, in order (those that exist on this machine).</summary>
    public static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var candidates = new List<string>
        {
            "/usr/share/fonts",
            "/usr/local/share/fonts",
            Path.Combine(home, ".fonts"),
            Path.Combine(home, ".local", "share", "fonts"),
            "/Library/Fonts",
            "/System/Library/Fonts",
            Path.Combine(home, "Library", "Fonts"),
        };
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            candidates.Add(windows);
        }

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // An empty result means the platform has no such folder; combining it anyway would give a
        // path relative to the working directory.
        if (!string.IsNullOrEmpty(local))
        {
            candidates.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }

        // The query is lazy, so existence is checked while the caller enumerates. Distinct drops a
        // platform folder that repeats one of the fixed paths.
        return candidates.Where(Directory.Exists).Distinct(StringComparer.Ordinal);
    }

    /// <summary>
    /// The path of an installed CJK-capable font (TTF, OTF or TTC), preferring regular weights of
    /// the best-known families; null when there is none.
    /// </summary>
    public static string? FindCjkFont() => FindCjkFont(FontFolders());

    /// <summary>The same search over the given folders.</summary>
    public static string? FindCjkFont(IEnumerable<string> folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        // Unreadable subfolders are skipped instead of ending the walk, and the depth limit bounds
        // the search in deep trees.
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        string? best = null;
        var bestRank = (int.MaxValue, int.MaxValue, int.MaxValue);
        foreach (var folder in folders)
        {
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder, "*", options);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be opened is passed over so the remaining ones are still
                // searched.
                continue;
            }

            foreach (var file in files)
            {
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (!Extensions.Contains(ext))
                {
                    continue;
                }

                var name = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
                // The index in Families is the family rank, so reordering that list changes which
                // font wins. Spaces are removed on both sides, letting "Hiragino Sans GB" and
                // "HiraginoSansGB" both match; hyphens still count.
                int family = Array.FindIndex(Families, f => name.Replace(" ", "", StringComparison.Ordinal).Contains(f.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal));
                if (family < 0)
                {
                    continue;
                }

                // Names that state no weight rank between regular and the other styles, as many
                // regular files carry no suffix.
                int weight = name.Contains("regular", StringComparison.Ordinal) ? 0
                    : ContainsWeight(name) ? 2 : 1;
                // Tuples compare from left to right, so family outweighs weight:
                // "notosanscjk-bold" gives (0, 2, 16) and beats "msyh" with (7, 1, 4). The shorter
                // name wins only when the first two are equal.
                var rank = (family, weight, name.Length);
                // The strict comparison keeps the first file found on a tie, which makes folder
                // order the last tie-breaker.
                if (rank.CompareTo(bestRank) < 0)
                {
                    bestRank = rank;
                    best = file;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Expects a lower-case name, since the comparisons are ordinal. Matching by substring also
    /// catches compounds such as "semibold" and "extralight".
    /// </summary>
    private static bool ContainsWeight(string name) =>
        name.Contains("bold", StringComparison.Ordinal) || name.Contains("light", StringComparison.Ordinal)
        || name.Contains("thin", StringComparison.Ordinal) || name.Contains("black", StringComparison.Ordinal)
        || name.Contains("medium", StringComparison.Ordinal) || name.Contains("mono", StringComparison.Ordinal)
        || name.Contains("heavy", StringComparison.Ordinal);
}
