// Checks on file paths that come from scripts: a script names a folder (the packaged or the
// persistent folder, or the folder part of a full path) and the path it gives must not step out of
// it, whatever ".." segments, rooted parts or NUL characters it holds.
namespace VuziVevide;

/// <summary>Resolves script-given paths so that they cannot leave the folder they name.</summary>
internal static class ScriptPaths
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full path of <paramref name="path"/> taken from <paramref name="folder"/>: a relative path
    /// is read from the folder; a full path must already lie inside it. Null (with the reason) when the
    /// path is empty, holds a NUL or a ".." segment, or lands outside the folder.
    /// </summary>
    public static string? Inside(string folder, string? path, out string reason)
    {
        if (!IsPlain(path, out reason))
            return null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path! : Path.Combine(root, path!));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, PathComparison))
        {
            reason = $"the path lies outside the folder {root}";
            return null;
        }
        return full;
    }

    /// <summary>
    /// The full path of <paramref name="path"/> when it stays in the folder it names itself (its own
    /// folder part): null (with the reason) when it is empty, holds a NUL or steps up with "..".
    /// </summary>
    public static string? StaysInOwnFolder(string? path, out string reason) =>
        IsPlain(path, out reason) ? Path.GetFullPath(path!) : null;

    private static bool IsPlain(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(path))
        {
            reason = "the path is empty";
            return false;
        }
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            reason = "the path holds a NUL character";
            return false;
        }
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..")
            {
                reason = "the path steps up with \"..\"";
                return false;
            }
        }
        return true;
    }
}
