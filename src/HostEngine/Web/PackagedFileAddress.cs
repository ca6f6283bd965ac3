namespace HostEngine;

/// <summary>
/// Maps a "file://" address onto a file of the packaged folder. Relative paths are taken from the
/// packaged folder; absolute ones must lie inside it; a ".." segment is refused outright so an
/// address can never step out of the folder.
/// </summary>
internal static class PackagedFileAddress
{
    public const string Scheme = "file://";

    public static bool IsFileAddress(string url) => url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>The full file path the address names; a <see cref="WebFailure"/> when it is not inside the packaged folder.</summary>
    public static string Resolve(string url, string packagedRoot)
    {
        var rest = url[Scheme.Length..];
        var cut = rest.IndexOfAny(['?', '#']);
        if (cut >= 0)
            rest = rest[..cut];
        // "file://localhost/x" names the same file as "file:///x".
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
            rest = rest["localhost".Length..];
        var decoded = Uri.UnescapeDataString(rest);
        if (decoded.Length == 0 || decoded.Contains('\0', StringComparison.Ordinal))
            throw Refuse(url, "the path is empty or malformed");
        // "file:///C:/x" on Windows.
        if (decoded.Length > 2 && decoded[0] == '/' && decoded[2] == ':' && char.IsAsciiLetter(decoded[1]))
            decoded = decoded[1..];
        foreach (var segment in decoded.Split('/', '\\'))
        {
            if (segment == "..")
                throw Refuse(url, "the path steps up with \"..\"");
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(packagedRoot));
        var full = Path.GetFullPath(Path.IsPathRooted(decoded) ? decoded : Path.Combine(root, decoded));
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, comparison))
            throw Refuse(url, $"the path lies outside the packaged folder {root}");
        return full;
    }

    private static WebFailure Refuse(string url, string reason) =>
        new(WebRequestResult.ConnectionError, $"refused file address {url}: {reason}");
}
