namespace HostEngine;

/// <summary>
/// A file written whole or not at all: the bytes go to a temporary file beside the target, which is
/// flushed to disk and then renamed over the target in one step. After a failure or a power loss
/// the target holds either its old content or the whole new one, never a part. Every place that
/// replaces a file it wrote (settings, screenshots, crash reports, downloads, manifests, built and
/// published content) goes through here. Not thread-safe; one writer per target at a time unless the
/// temporary names differ.
/// </summary>
public sealed class AtomicFile : IDisposable
{
    private FileStream? file;
    private bool committed;
    private bool leftAsCrashed;

    private AtomicFile(string path, string temporaryPath, FileStream file)
    {
        TargetPath = path;
        TemporaryPath = temporaryPath;
        this.file = file;
    }

    /// <summary>The file that receives the content on <see cref="Commit"/>.</summary>
    public string TargetPath { get; }

    /// <summary>Where the content is written until <see cref="Commit"/>: beside <see cref="TargetPath"/>, same file system.</summary>
    public string TemporaryPath { get; }

    /// <summary>The temporary file, open for writing; closed by <see cref="Commit"/> or <see cref="Dispose"/>.</summary>
    public FileStream Output => file ?? throw new ObjectDisposedException(nameof(AtomicFile));

    /// <summary>The temporary name used when none is given: <paramref name="path"/> + ".tmp".</summary>
    public static string DefaultTemporaryPath(string path) => path + ".tmp";

    /// <summary>A temporary name no other writer picks: <paramref name="path"/> + "." + a fresh GUID + ".tmp".</summary>
    public static string UniqueTemporaryPath(string path) => path + "." + Guid.NewGuid().ToString("N") + ".tmp";

    /// <summary>
    /// Opens the temporary file for <paramref name="path"/> (replacing an older temporary of that name).
    /// The folder must exist. <paramref name="temporaryPath"/> defaults to <see cref="DefaultTemporaryPath"/>;
    /// give a unique one where two writers may target the same file.
    /// </summary>
    public static AtomicFile Create(string path, string? temporaryPath = null, int bufferSize = 4096)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        temporaryPath ??= DefaultTemporaryPath(path);
        var file = new FileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize);
        return new AtomicFile(path, temporaryPath, file);
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/> (see <see cref="Commit"/>).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool overwrite = true, string? temporaryPath = null,
        Action<string>? beforeRename = null)
    {
        using var file = Create(path, temporaryPath);
        file.Output.Write(bytes);
        file.Commit(overwrite, beforeRename);
    }

    /// <summary>Copies the rest of <paramref name="source"/> as the whole content of <paramref name="path"/> (see <see cref="Commit"/>).</summary>
    public static void Copy(Stream source, string path, bool overwrite = true, string? temporaryPath = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var file = Create(path, temporaryPath, 1 << 16);
        source.CopyTo(file.Output);
        file.Commit(overwrite);
    }

    /// <summary>
    /// Flushes the temporary file to disk, closes it and renames it to <see cref="TargetPath"/>. With
    /// <paramref name="overwrite"/> false an existing target fails the rename (IOException).
    /// <paramref name="beforeRename"/> is called with the temporary path between the flush and the
    /// rename; what it throws stands for the process dying there (tests): it passes through and the
    /// temporary file stays, as a crash would leave it. Any other failure deletes the temporary file.
    /// </summary>
    public void Commit(bool overwrite = true, Action<string>? beforeRename = null)
    {
        ObjectDisposedException.ThrowIf(file is null || committed, this);
        file.Flush(flushToDisk: true);
        file.Dispose();
        file = null;
        if (beforeRename is not null)
        {
            try
            {
                beforeRename(TemporaryPath);
            }
            catch
            {
                leftAsCrashed = true;
                throw;
            }
        }
        File.Move(TemporaryPath, TargetPath, overwrite);
        committed = true;
    }

    /// <summary>Closes the temporary file and, unless committed, deletes it; the target stays as it was.</summary>
    public void Dispose()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // A full disk can fail the closing flush too; the file is deleted below either way.
        }
        file = null;
        if (committed || leftAsCrashed)
            return;
        committed = true;
        try
        {
            File.Delete(TemporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind under its temporary name only, never under the real one.
        }
    }
}
