namespace HostEngine;

/// <summary>
/// Streams the body straight into a file, never holding it whole in memory. The bytes go to a
/// temporary file beside <see cref="path"/>, which is flushed to disk and renamed to
/// <see cref="path"/> only once the whole body arrived, so a failed or interrupted download never
/// leaves a file under that name with wrong content, and the file that was there stays untouched.
/// Missing folders of the path are created.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? stream;
    private string? temporaryPath;

    /// <summary>A handler writing to <paramref name="path"/> (replacing any file there on success).</summary>
    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>The file the body ends up in.</summary>
    public string path { get; }

    internal override void Begin(long? contentLength)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        temporaryPath = Path.Combine(folder, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}.part");
        stream = new FileStream(temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellation) =>
        stream!.WriteAsync(chunk, cancellation);

    internal override void End()
    {
        // Flushed to disk before the rename: after a power loss the name shows either the old file or the whole new one.
        stream!.Flush(flushToDisk: true);
        stream.Dispose();
        stream = null;
        File.Move(temporaryPath!, path, overwrite: true);
        temporaryPath = null;
    }

    internal override void Abandon()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // A full disk can fail the final flush too; the file is deleted below either way.
        }
        stream = null;
        if (temporaryPath is null)
            return;
        try
        {
            File.Delete(temporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind under its temporary name only, never under the real one.
        }
        temporaryPath = null;
    }
}
