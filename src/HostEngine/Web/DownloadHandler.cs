namespace HostEngine;

/// <summary>
/// Where a <see cref="WebRequest"/>'s body goes. The body is handed over on a thread-pool thread
/// while it arrives; what a handler offers the caller (<see cref="data"/>, <see cref="text"/>, a
/// texture) is set on the main thread when the request completes, and only on success.
/// A handler serves one request.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private int attached;

    private protected DownloadHandler()
    {
    }

    /// <summary>The body's bytes once the request succeeded, for handlers that keep them; otherwise none.</summary>
    public virtual byte[]? data => null;

    /// <summary>The body as UTF-8 text once the request succeeded, for handlers that keep the bytes; otherwise none.</summary>
    public virtual string? text => null;

    /// <summary>True once <see cref="Dispose"/> was called.</summary>
    public bool isDisposed { get; private set; }

    internal void Attach()
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        if (Interlocked.Exchange(ref attached, 1) != 0)
            throw new InvalidOperationException("a download handler serves one request only");
    }

    /// <summary>I/O thread: the body is about to arrive; <paramref name="contentLength"/> when the server said it.</summary>
    internal abstract void Begin(long? contentLength);

    /// <summary>I/O thread: the next part of the body.</summary>
    internal abstract ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellation);

    /// <summary>I/O thread: the whole body arrived; make it final (may throw: the request then fails as data processing).</summary>
    internal abstract void End();

    /// <summary>I/O thread: the request failed after <see cref="Begin"/>; undo whatever was written. Never throws.</summary>
    internal abstract void Abandon();

    /// <summary>Main thread: the request succeeded; publish the results.</summary>
    internal virtual void Publish()
    {
    }

    /// <summary>Releases the handler. Results already published stay readable.</summary>
    public void Dispose()
    {
        isDisposed = true;
        GC.SuppressFinalize(this);
    }
}
