using System.Security.Cryptography;

namespace HostEngine;

/// <summary>
/// Streams the body straight into a file, never holding it whole in memory. The bytes go to a
/// temporary file beside <see cref="path"/>, which is flushed to disk and renamed to
/// <see cref="path"/> only once the whole body arrived, so a failed or interrupted download never
/// leaves a file under that name with wrong content, and the file that was there stays untouched.
/// Missing folders of the path are created. The disk write of what arrived is started while the
/// body streams, so the final flush has little left. With <see cref="hashAlgorithm"/> set, the bytes are
/// hashed as they are written, so the caller can check the file without reading it again.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private AtomicFile? file;
    private IncrementalHash? hasher;
    private byte[]? computed;
    private byte[]? published;
    private long written;
    private long writebackStarted;

    // How much is written before the disk write of it is started: small enough that the final
    // flush finds little left (bundle files are often one or two MiB), large enough that the disk
    // gets requests of a useful size.
    private const long WritebackStep = 256 * 1024;

    /// <summary>A handler writing to <paramref name="path"/> (replacing any file there on success).</summary>
    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>The file the body ends up in.</summary>
    public string path { get; }

    /// <summary>
    /// When set (before the request is sent), the hash of every byte written into the file is
    /// computed on the way and offered as <see cref="hash"/> once the request succeeded.
    /// </summary>
    public HashAlgorithmName? hashAlgorithm { get; set; }

    /// <summary>The hash of the file's bytes (see <see cref="hashAlgorithm"/>) once the request succeeded; otherwise none.</summary>
    public byte[]? hash => published;

    internal override void Begin(long? contentLength)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        if (hashAlgorithm is { } algorithm)
            hasher = IncrementalHash.CreateHash(algorithm);
        // Unbuffered and synchronous: the body arrives in large chunks on an I/O thread already,
        // and each chunk goes to the file in one write without a hop through the thread pool.
        file = AtomicFile.Create(path, Path.Combine(folder, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}.part"), bufferSize: 0);
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellation)
    {
        var stream = file!.Output;
        stream.Write(chunk.Span);
        hasher?.AppendData(chunk.Span);
        written += chunk.Length;
        // The disk write starts while the rest of the body arrives, so the flush before the rename
        // overlaps the transfer instead of following it.
        if (written - writebackStarted >= WritebackStep)
        {
            Writeback.Start(stream.SafeFileHandle, writebackStarted, written - writebackStarted);
            writebackStarted = written;
        }
        return ValueTask.CompletedTask;
    }

    internal override void End()
    {
        computed = hasher?.GetHashAndReset();
        hasher?.Dispose();
        hasher = null;
        // Flushed to disk before the rename: after a power loss the name shows either the old file or the whole new one.
        file!.Commit();
        file.Dispose();
        file = null;
    }

    internal override void Abandon()
    {
        hasher?.Dispose();
        hasher = null;
        // Deletes the temporary file; the file under the real name stays untouched.
        file?.Dispose();
        file = null;
    }

    internal override void Publish() => published = computed;
}
