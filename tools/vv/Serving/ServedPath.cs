using System.Text;

namespace VuziVevide.Tool.Serving;

/// <summary>
/// Maps a request target onto a file under the served folder. The target is percent-decoded once
/// (strictly: a bad escape or bytes that are not UTF-8 are refused), and a decoded path holding a
/// backslash, a NUL or a ".." segment is refused, so no request reaches outside the folder.
/// </summary>
public static class ServedPath
{
    /// <summary>The full path for <paramref name="target"/>, or none (with the reason) when the target is malformed or escapes.</summary>
    public static string? Resolve(string root, string target, out string? refusal)
    {
        refusal = null;
        var path = target;
        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0)
            path = path[..cut];
        if (!path.StartsWith('/'))
        {
            refusal = "the target is not an absolute path";
            return null;
        }

        var decoded = Decode(path);
        if (decoded is null)
        {
            refusal = "the target has a malformed percent escape or is not UTF-8";
            return null;
        }
        if (decoded.Contains('\\', StringComparison.Ordinal) || decoded.Contains('\0', StringComparison.Ordinal))
        {
            refusal = "the target holds a backslash or NUL";
            return null;
        }
        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s == ".."))
        {
            refusal = "the target steps up with \"..\"";
            return null;
        }

        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var folder = Path.TrimEndingDirectorySeparator(root);
        if (!full.Equals(folder, comparison) && !full.StartsWith(folder + Path.DirectorySeparatorChar, comparison))
        {
            refusal = "the target lies outside the served folder";
            return null;
        }

        // Symbolic links below the folder are never followed: one could lead anywhere on the machine.
        var prefix = folder;
        foreach (var segment in segments)
        {
            prefix = Path.Combine(prefix, segment);
            FileSystemInfo entry = Directory.Exists(prefix) ? new DirectoryInfo(prefix) : new FileInfo(prefix);
            if (entry.LinkTarget is not null)
            {
                refusal = "the target passes a symbolic link";
                return null;
            }
        }
        return full;
    }

    private static string? Decode(string path)
    {
        var bytes = new List<byte>(path.Length);
        for (var i = 0; i < path.Length; i++)
        {
            var c = path[i];
            if (c == '%')
            {
                if (i + 2 >= path.Length || !Uri.IsHexDigit(path[i + 1]) || !Uri.IsHexDigit(path[i + 2]))
                    return null;
                bytes.Add((byte)Convert.ToInt32(path.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c > 0x7F)
            {
                return null;
            }
            else
            {
                bytes.Add((byte)c);
            }
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString([.. bytes]);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
