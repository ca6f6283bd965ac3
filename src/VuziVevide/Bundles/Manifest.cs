namespace VuziVevide;

/// <summary>
/// One content version's list of bundle files: a version line, then one "sum|length|bundle" line per
/// bundle. The same text is packaged, served and installed, and is read and written only here.
/// </summary>
public sealed class Manifest
{
    /// <summary>One manifest line: a bundle file's name, length in bytes and lower-case MD5.</summary>
    public sealed class Info : IEquatable<Info>
    {
        public readonly string bundle;
        public readonly int length;
        public readonly string sum;

        /// <param name="isStream">Kept for callers that tell packaged entries apart; not stored.</param>
        public Info(string bundle, int length, string sum, bool isStream)
        {
            _ = isStream;
            this.bundle = bundle;
            this.length = length;
            this.sum = sum;
        }

        /// <summary>True when bundle, length and sum are all equal (ordinal texts).</summary>
        public bool Equals(Info? other) =>
            other is not null && length == other.length
            && string.Equals(bundle, other.bundle, StringComparison.Ordinal)
            && string.Equals(sum, other.sum, StringComparison.Ordinal);

        public override bool Equals(object? obj) => Equals(obj as Info);

        public override int GetHashCode() => HashCode.Combine(bundle, length, sum);

        /// <summary>The entry as one manifest line, without the line break.</summary>
        public override string ToString() => sum + "|" + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + bundle;
    }

    /// <summary>The first line without a "|", untrimmed; null when the text has none.</summary>
    public string? version;

    /// <summary>The entries by bundle name, in the order of their lines.</summary>
    public readonly OrderedDictionary<string, Info> infos = new(StringComparer.Ordinal);

    /// <summary>Parses a manifest text. Null or empty gives no version and no entries.</summary>
    /// <exception cref="ArgumentException">A bundle name occurs on two entry lines.</exception>
    public Manifest(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split('|');
            if (fields.Length == 1)
            {
                version ??= line;
            }
            else if (fields.Length == 3 && int.TryParse(fields[1], System.Globalization.NumberStyles.Integer,
                         System.Globalization.CultureInfo.InvariantCulture, out var length))
            {
                if (!infos.TryAdd(fields[2], new Info(fields[2], length, fields[0], false)))
                {
                    throw new ArgumentException("Manifest: duplicate bundle name " + fields[2]);
                }
            }
        }
    }

    /// <summary>Writes a manifest text this parser reads back unchanged: version line, then one line per entry.</summary>
    /// <exception cref="ArgumentException">The version, a bundle name or a sum holds a "|" or a line break, or is empty: it would forge or drop a line.</exception>
    public static string Write(string version, IEnumerable<Info> entries)
    {
        CheckField(version, "version");
        var text = new System.Text.StringBuilder();
        text.Append(version).Append('\n');
        foreach (var info in entries)
        {
            CheckField(info.bundle, "bundle name");
            CheckField(info.sum, "sum");
            text.Append(info.ToString()).Append('\n');
        }

        return text.ToString();
    }

    private static void CheckField(string value, string what)
    {
        if (value.Length == 0 || value.AsSpan().IndexOfAny('|', '\n', '\r') >= 0)
        {
            throw new ArgumentException($"Manifest: the {what} '{value.ReplaceLineEndings(" ")}' is empty or holds a '|' or a line break");
        }
    }

    /// <summary>The manifest's own file name in a bundle folder; never a bundle's.</summary>
    public const string FileName = "manifest";

    /// <summary>The staging folder of a patch run inside the data folder's bundle folder; never a bundle's.</summary>
    public const string StagingFolderName = "downloading";

    /// <summary>True when <paramref name="name"/> can become a file name inside a bundle folder (see <see cref="BundleNameRefusal"/>).</summary>
    public static bool IsSafeBundleName(string? name) => BundleNameRefusal(name) is null;

    /// <summary>
    /// Why <paramref name="name"/> cannot be a bundle's file name, or none when it can. The one rule of
    /// the build, the publish step, the patch run and the loader: not empty, not "." or "..", no folder
    /// separator, no NUL (native file calls would cut the name there), not rooted, and not one of the
    /// folder's own names (<see cref="FileName"/>, <see cref="StagingFolderName"/>) in any letter case,
    /// since the data folder may sit on a file system that ignores case.
    /// </summary>
    public static string? BundleNameRefusal(string? name) => name switch
    {
        null or "" => "is empty",
        "." or ".." => "is a folder step",
        _ when name.AsSpan().IndexOfAny('/', '\\') >= 0 => "holds a path separator",
        _ when name.Contains('\0', StringComparison.Ordinal) => "holds a NUL character",
        _ when Path.IsPathRooted(name) => "is a rooted path",
        _ when string.Equals(name, FileName, StringComparison.OrdinalIgnoreCase) => "is reserved for the manifest",
        _ when string.Equals(name, StagingFolderName, StringComparison.OrdinalIgnoreCase) => "is reserved for the staging folder",
        _ => null,
    };
}
