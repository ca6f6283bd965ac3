using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace HostEngine;

/// <summary>
/// An asynchronous HTTP(S) GET, or a read of a packaged file through a "file://" address.
/// Set it up (headers, <see cref="downloadHandler"/>, <see cref="timeout"/>, <see cref="maxBodyLength"/>)
/// on the main thread, then <see cref="SendWebRequest"/>. The I/O runs on the thread pool over one
/// shared connection pool and never touches engine objects; the outcome is taken over on the main
/// thread, by the frame loop once per frame or whenever <see cref="isDone"/> is read, and only then
/// do <see cref="result"/>, <see cref="error"/>, the response code and headers and the handler's
/// results change. Release it with <see cref="Dispose"/> (which aborts a running request).
/// Every member is for the main thread only.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient SharedClient = CreateClient();
    private static readonly List<WebRequest> InFlight = [];
    private static WebRequest[] pollScratch = [];
    private static TimeSpan defaultTimeoutValue = TimeSpan.FromSeconds(30);

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly CancellationTokenSource abortSource = new();
    private DownloadHandler? handler;
    private TimeSpan timeoutValue = defaultTimeoutValue;
    private WebRequestAsyncOperation? operation;
    private Task? io;
    private Outcome? outcome;
    private long received;
    private long expectedLength = -1;
    private bool finished;
    private bool disposed;
    private Dictionary<string, string>? responseHeaders;

    // Written by the I/O task only; read on the main thread after the outcome is published.
    private long ioCode;
    private Dictionary<string, string>? ioHeaders;
    private bool handlerBegun;

    /// <summary>A GET of <paramref name="url"/> (http, https or file) whose body goes to <paramref name="downloadHandler"/> (none: the body is read and dropped).</summary>
    public WebRequest(string url, DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        handler = downloadHandler;
    }

    /// <summary>A GET that keeps the body as bytes and text.</summary>
    public static WebRequest Get(string url) => new(url, new DownloadHandlerBuffer());

    /// <summary>A GET whose body is streamed into the file <paramref name="path"/>.</summary>
    public static WebRequest GetFile(string url, string path) => new(url, new DownloadHandlerFile(path));

    /// <summary>A GET whose body is decoded into a texture.</summary>
    public static WebRequest GetTexture(string url) => new(url, new DownloadHandlerTexture());

    /// <summary>The no-data time-out new requests start with (30 s unless changed). Must be positive.</summary>
    public static TimeSpan defaultTimeout
    {
        get => defaultTimeoutValue;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            defaultTimeoutValue = value;
        }
    }

    /// <summary>The address asked for, exactly as given.</summary>
    public string url { get; }

    /// <summary>Always "GET".</summary>
    public string method => "GET";

    /// <summary>Where the body goes; settable until the request is sent.</summary>
    public DownloadHandler? downloadHandler
    {
        get => handler;
        set
        {
            ThrowIfSent();
            handler = value;
        }
    }

    /// <summary>
    /// The no-data time-out: when no byte arrives for this long (while connecting, waiting for the
    /// answer or reading the body) the request fails as a connection error. Settable until sent.
    /// </summary>
    public TimeSpan timeout
    {
        get => timeoutValue;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            timeoutValue = value;
        }
    }

    /// <summary>
    /// The longest body accepted, in bytes (−1: no limit). A longer body, announced or actually sent,
    /// fails the request as a data-processing error. Settable until sent.
    /// </summary>
    public long maxBodyLength
    {
        get;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, -1);
            field = value;
        }
    } = -1;

    /// <summary>True once the request was sent.</summary>
    public bool isSent => io is not null;

    /// <summary>True once the outcome is known; reading it takes the outcome over when the I/O has ended.</summary>
    public bool isDone => TryFinish();

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The failure's text once done and failed; none on success and while running.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status code once done (200 for a packaged file read); 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>Progress of the body from 0 to 1, from the content length when it is known (0 until done otherwise); 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (finished)
                return 1f;
            var total = Volatile.Read(ref expectedLength);
            return total > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref received) / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref received);

    /// <summary>Requests still running (sent, not yet taken over on the main thread).</summary>
    internal static int InFlightCount => InFlight.Count;

    /// <summary>
    /// Adds a request header (a second call with the same name adds another value). Names and values
    /// may not hold line breaks. Only before the request is sent.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || name.Trim().Length != name.Length)
            throw new ArgumentException($"'{name}' is not a valid header name", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"the value of header '{name}' holds a line break", nameof(value));
        requestHeaders.Add(new(name, value));
    }

    /// <summary>The first value set for a request header, or none.</summary>
    public string? GetRequestHeader(string name)
    {
        foreach (var pair in requestHeaders)
        {
            if (string.Equals(pair.Key, name, StringComparison.OrdinalIgnoreCase))
                return pair.Value;
        }
        return null;
    }

    /// <summary>A response header (names compared ignoring case; repeated headers joined by ", "), or none.</summary>
    public string? GetResponseHeader(string name) =>
        responseHeaders is not null && responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Every response header once done, or none when no answer came.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => responseHeaders;

    /// <summary>
    /// Starts the request and registers it with the frame loop. The returned operation completes on
    /// the main thread. A request is sent once.
    /// </summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfSent();
        handler?.Attach();
        operation = new WebRequestAsyncOperation(this);
        // Captured here, on the main thread: the I/O reads no engine state.
        var packagedRoot = Application.packagedDataPath;
        var headers = requestHeaders.ToArray();
        var noData = timeoutValue;
        var cap = maxBodyLength;
        var target = handler;
        var abort = abortSource.Token;
        io = Task.Run(() => RunAsync(packagedRoot, headers, target, noData, cap, abort), CancellationToken.None);
        InFlight.Add(this);
        return operation;
    }

    /// <summary>Stops a running request; it then ends as a connection error "Request aborted" (unless it had already completed).</summary>
    public void Abort()
    {
        if (!finished)
            abortSource.Cancel();
    }

    /// <summary>
    /// Blocks the calling (main) thread until the request is done or <paramref name="limit"/> passed;
    /// true when done. For the few reads that must finish before the caller goes on.
    /// </summary>
    public bool WaitForCompletion(TimeSpan limit)
    {
        if (io is null)
            throw new InvalidOperationException("the request was not sent");
        if (!finished)
            io.Wait(limit);
        return TryFinish();
    }

    /// <summary>Releases the request, aborting it when still running (it then counts as aborted). Handler results already published stay.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (io is not null && !TryFinish())
        {
            abortSource.Cancel();
            Finish(new Outcome(WebRequestResult.ConnectionError, AbortedText));
        }
        handler?.Dispose();
    }

    /// <summary>Called by the frame loop once per frame: progress of running requests, then completion of those whose I/O ended.</summary>
    internal static void PollInFlight()
    {
        var count = InFlight.Count;
        if (count == 0)
            return;
        if (pollScratch.Length < count)
            pollScratch = new WebRequest[Math.Max(count, pollScratch.Length * 2)];
        // A snapshot: completion handlers may send or dispose requests.
        InFlight.CopyTo(pollScratch);
        for (var i = 0; i < count; i++)
        {
            var request = pollScratch[i];
            pollScratch[i] = null!;
            if (request.finished)
                continue;
            request.operation!.SetProgress(request.downloadProgress);
            request.TryFinish();
        }
    }

    private const string AbortedText = "Request aborted";

    private void ThrowIfSent()
    {
        if (io is not null)
            throw new InvalidOperationException("the request was already sent");
    }

    private bool TryFinish()
    {
        if (finished)
            return true;
        var ended = Volatile.Read(ref outcome);
        if (ended is null)
            return false;
        Finish(ended);
        return true;
    }

    private void Finish(Outcome ended)
    {
        finished = true;
        InFlight.Remove(this);
        var kind = ended.Result;
        var text = ended.Error;
        // The I/O's code and headers are only safe to read once it published its outcome (not when disposed mid-flight).
        if (Volatile.Read(ref outcome) is not null)
        {
            responseCode = ioCode;
            responseHeaders = ioHeaders;
        }
        if (kind == WebRequestResult.Success && handler is not null)
        {
            try
            {
                handler.Publish();
            }
            catch (Exception e)
            {
                kind = WebRequestResult.DataProcessingError;
                text = $"the body could not be taken over: {e.Message}";
            }
        }
        result = kind;
        error = kind == WebRequestResult.Success ? null : text;
        operation?.Complete(error);
    }

    private async Task RunAsync(
        string packagedRoot, KeyValuePair<string, string>[] headers, DownloadHandler? target, TimeSpan noData, long cap, CancellationToken abort)
    {
        Outcome ended;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(abort);
        try
        {
            stall.CancelAfter(noData);
            ended = PackagedFileAddress.IsFileAddress(url)
                ? await ReadPackagedAsync(packagedRoot, target, noData, cap, stall, abort).ConfigureAwait(false)
                : await FetchAsync(headers, target, noData, cap, stall, abort).ConfigureAwait(false);
        }
        catch (Exception) when (abort.IsCancellationRequested)
        {
            ended = new Outcome(WebRequestResult.ConnectionError, AbortedText);
        }
        catch (WebFailure failure)
        {
            ended = new Outcome(failure.Result, failure.Message);
        }
        catch (Exception) when (stall.IsCancellationRequested)
        {
            ended = new Outcome(WebRequestResult.ConnectionError, $"no data received for {noData.TotalSeconds:0.###} s: the request timed out ({url})");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or UnauthorizedAccessException or OperationCanceledException)
        {
            ended = new Outcome(WebRequestResult.ConnectionError, $"{e.Message} ({url})");
        }
#pragma warning disable CA1031 // The I/O task must always publish an outcome, whatever failed.
        catch (Exception e)
#pragma warning restore CA1031
        {
            ended = new Outcome(WebRequestResult.ConnectionError, $"{e.GetType().Name}: {e.Message} ({url})");
        }

        if (ended.Result != WebRequestResult.Success && handlerBegun)
            target!.Abandon();
        Volatile.Write(ref outcome, ended);
    }

    private async Task<Outcome> FetchAsync(
        KeyValuePair<string, string>[] headers, DownloadHandler? target, TimeSpan noData, long cap, CancellationTokenSource stall, CancellationToken abort)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new WebFailure(WebRequestResult.ConnectionError, $"not an http, https or file address: {url}");
        using var message = new HttpRequestMessage(HttpMethod.Get, address);
        foreach (var pair in headers)
        {
            if (!message.Headers.TryAddWithoutValidation(pair.Key, pair.Value))
                throw new WebFailure(WebRequestResult.ConnectionError, $"the header '{pair.Key}' cannot be sent with a GET");
        }

        using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        stall.CancelAfter(noData);
        ioCode = (int)response.StatusCode;
        ioHeaders = CollectHeaders(response);
        if (ioCode >= 400)
        {
            return new Outcome(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {ioCode} {response.ReasonPhrase}".TrimEnd());
        }

        var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            await CopyBodyAsync(body, response.Content.Headers.ContentLength, target, noData, cap, stall, abort).ConfigureAwait(false);
        }
        return new Outcome(WebRequestResult.Success, null);
    }

    private async Task<Outcome> ReadPackagedAsync(
        string packagedRoot, DownloadHandler? target, TimeSpan noData, long cap, CancellationTokenSource stall, CancellationToken abort)
    {
        var path = PackagedFileAddress.Resolve(url, packagedRoot);
        if (!File.Exists(path))
            throw new WebFailure(WebRequestResult.ConnectionError, $"no packaged file {path} ({url})");
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        await using (file.ConfigureAwait(false))
        {
            ioCode = 200;
            await CopyBodyAsync(file, file.Length, target, noData, cap, stall, abort).ConfigureAwait(false);
        }
        return new Outcome(WebRequestResult.Success, null);
    }

    private async Task CopyBodyAsync(
        Stream body, long? length, DownloadHandler? target, TimeSpan noData, long cap, CancellationTokenSource stall, CancellationToken abort)
    {
        if (length is long announced)
        {
            Volatile.Write(ref expectedLength, announced);
            if (cap >= 0 && announced > cap)
                throw new WebFailure(WebRequestResult.DataProcessingError, $"the body is {announced} bytes, more than the expected {cap} ({url})");
        }

        if (target is not null)
        {
            Guarded(() => target.Begin(length));
            handlerBegun = true;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        long total = 0;
        try
        {
            while (true)
            {
                var read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                stall.CancelAfter(noData);
                total += read;
                if (cap >= 0 && total > cap)
                    throw new WebFailure(WebRequestResult.DataProcessingError, $"the body is longer than the expected {cap} bytes ({url})");
                if (target is not null)
                {
                    try
                    {
                        await target.WriteAsync(buffer.AsMemory(0, read), abort).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                    {
                        throw new WebFailure(WebRequestResult.DataProcessingError, $"the body could not be written: {e.Message} ({url})");
                    }
                }
                Interlocked.Exchange(ref received, total);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (length is long expected && total != expected)
            throw new WebFailure(WebRequestResult.ConnectionError, $"the body ended after {total} of {expected} bytes ({url})");
        if (target is not null)
            Guarded(target.End);
    }

    private void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new WebFailure(WebRequestResult.DataProcessingError, $"the body could not be stored: {e.Message} ({url})");
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var table = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers)
            table[header.Key] = string.Join(", ", header.Value);
        foreach (var header in response.Content.Headers)
            table[header.Key] = string.Join(", ", header.Value);
        return table;
    }

    private static HttpClient CreateClient()
    {
        var transport = new SocketsHttpHandler
        {
            // Bodies arrive as sent, so the content length matches the bytes counted for progress and caps.
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Time-outs are the requests' own no-data time-outs, not one bound on the whole transfer.
        return new HttpClient(transport, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private sealed record Outcome(WebRequestResult Result, string? Error);
}
