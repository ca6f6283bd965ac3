/*
 * Gathers the body in a memory stream on the I/O thread; Publish then turns it into the array
 * behind data and text, which stay null until success.
 */
namespace HostEngine;

/// <summary>Keeps the whole body in memory: <see cref="data"/> and <see cref="text"/> (UTF-8, taken as it is).</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream? body;
    private byte[]? result;
    private string? decoded;

    /// <inheritdoc/>
    public override byte[]? data => result;

    /// <inheritdoc/>
    public override string? text => result is null ? null : decoded ??= System.Text.Encoding.UTF8.GetString(result);

    /// <summary>
    /// The length only presizes the stream; when unknown, zero or above int.MaxValue, the stream
    /// grows from empty.
    /// </summary>
    internal override void Begin(long? contentLength) =>
        body = contentLength is > 0 and <= int.MaxValue ? new MemoryStream((int)contentLength.Value) : new MemoryStream();

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellation)
    {
        // Copies the bytes now, since the caller reuses its buffer for the next chunk.
        body!.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    internal override void End()
    {
    }

    internal override void Abandon() => body = null;

    internal override void Publish()
    {
        // An empty body gives an empty array, not null.
        result = body?.ToArray() ?? [];
        body = null;
    }
}
