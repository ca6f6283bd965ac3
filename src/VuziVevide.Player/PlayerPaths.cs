namespace VuziVevide.Player;

/// <summary>
/// Checks of the paths given on the command line, each failure naming the option, the path and
/// the reason: what must exist is checked while parsing (a usage mistake), what must be created
/// or written is prepared before the engine starts (<see cref="PathException"/>).
/// </summary>
internal static class PlayerPaths
{
    /// <summary>A folder that must exist.</summary>
    public static void RequireFolder(string option, string path)
    {
        if (Directory.Exists(path))
            return;
        throw new UsageException($"{option}: \"{path}\" {(File.Exists(path) ? "is a file, not a folder" : "does not exist")}");
    }

    /// <summary>A file that must exist.</summary>
    public static void RequireFile(string option, string path)
    {
        if (File.Exists(path))
            return;
        throw new UsageException($"{option}: \"{path}\" {(Directory.Exists(path) ? "is a folder, not a file" : "does not exist")}");
    }

    /// <summary>A file written later (its folders are made then): it is not a folder.</summary>
    public static void RequireNotFolder(string option, string path)
    {
        if (Directory.Exists(path))
            throw new UsageException($"{option}: \"{path}\" is a folder, not a file");
    }

    /// <summary>A file that may appear later: it is not a folder, and the folder it goes in exists.</summary>
    public static void RequireFilePlace(string option, string path)
    {
        RequireNotFolder(option, path);
        var parent = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
            throw new UsageException($"{option}: \"{path}\" cannot be watched: {FileInTheWay(parent) ?? $"the folder \"{parent}\" does not exist"}");
    }

    /// <summary>Creates the folder if needed and proves that a file can be written in it.</summary>
    public static void PrepareWritableFolder(string option, string path)
    {
        if (File.Exists(path))
            throw new PathException($"{option}: \"{path}\" is a file, not a folder");
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PathException($"{option}: \"{path}\" cannot be created: {Reason(path, e)}");
        }
        var probe = Path.Combine(path, $".write-test-{Environment.ProcessId}");
        try
        {
            using var _ = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PathException($"{option}: \"{path}\" cannot be written: {e.Message}");
        }
    }

    /// <summary>Runs <paramref name="open"/>, which opens <paramref name="path"/> for writing, turning its failure into a <see cref="PathException"/>.</summary>
    public static void OpenForWriting(string option, string path, Action<string> open)
    {
        if (Directory.Exists(path))
            throw new PathException($"{option}: \"{path}\" is a folder, not a file");
        try
        {
            open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PathException($"{option}: \"{path}\" cannot be written: {Reason(path, e)}");
        }
    }

    // The system's own text says "could not find a part of the path" or "already exists" when an
    // ancestor is a file; naming the file in the way is plainer.
    private static string Reason(string path, Exception e) =>
        Path.GetDirectoryName(path) is { Length: > 0 } parent ? FileInTheWay(parent) ?? e.Message : e.Message;

    private static string? FileInTheWay(string folder)
    {
        for (var dir = folder; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
                return $"\"{dir}\" is a file, not a folder";
            if (Directory.Exists(dir))
                return null;
        }
        return null;
    }
}

/// <summary>A path from the command line that cannot be used; the Player prints it and exits with code 1.</summary>
internal sealed class PathException(string message) : Exception(message);
