using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VuziVevide.Tool.Serving;

/// <summary>
/// A static HTTP/1.1 file server for development: GET and HEAD of the files under one folder,
/// keep-alive connections served concurrently, one byte range per request ("Range: bytes=…",
/// 206 / 416), 404 for what is not a file, 400 for targets that are malformed or would leave the
/// folder, 401 for a request without the required API key (when one is set) in its "X-Api-Key"
/// header. Logs one line per request: "METHOD path status bytes" (bytes of body sent; never the key).
/// No directory listings, no caching headers beyond Last-Modified, no TLS.
/// </summary>
public sealed class StaticFileServer : IAsyncDisposable
{
    private const int MaxHeadBytes = 16 * 1024;
    /// <summary>How long a client may keep a connection open between requests, and may leave a response unread.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    private readonly TimeSpan idleTimeout;

    private readonly string root;
    private readonly byte[]? apiKey;
    private readonly TcpListener listener;
    private readonly TextWriter log;
    private readonly Lock logLock = new();
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<Task, byte> connections = new();
    private Task? acceptLoop;

    /// <summary>A server for the folder <paramref name="folder"/> on <paramref name="address"/>:<paramref name="port"/> (0: a free port); not yet listening.</summary>
    /// <param name="idleTimeout">How long a client may be silent between requests or stop reading a response before it is dropped (default 30 s).</param>
    /// <param name="apiKey">When set, the key every request must carry in its "X-Api-Key" header.</param>
    public StaticFileServer(string folder, IPAddress address, int port, TextWriter log, TimeSpan? idleTimeout = null, string? apiKey = null)
    {
        this.apiKey = string.IsNullOrEmpty(apiKey) ? null : Encoding.UTF8.GetBytes(apiKey);
        this.idleTimeout = idleTimeout ?? DefaultIdleTimeout;
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        listener = new TcpListener(address, port);
        this.log = log;
    }

    /// <summary>The address and port listened on, once started.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>The client connections being served now.</summary>
    public int OpenConnections => connections.Count;

    /// <summary>Starts listening and accepting; throws a <see cref="SocketException"/> when the port is taken.</summary>
    public void Start()
    {
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    /// <summary>Stops accepting, ends open connections and waits (a few seconds at most) for them to close.</summary>
    public async Task StopAsync()
    {
        if (stop.IsCancellationRequested)
            return;
        await stop.CancelAsync().ConfigureAwait(false);
        listener.Stop();
        var pending = connections.Keys.ToList();
        if (acceptLoop is not null)
            pending.Add(acceptLoop);
        await Task.WhenAll(pending).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var connection = ServeConnectionAsync(client);
            connections.TryAdd(connection, 0);
            _ = connection.ContinueWith(t => connections.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    private async Task ServeConnectionAsync(TcpClient client)
    {
        await Task.Yield();
        using var _ = client;
        client.NoDelay = true;
        try
        {
            var network = client.GetStream();
            var input = new BufferedStream(network, 4096);
            // A client that stops reading a response is dropped as an idle one is.
            var output = new StallTimeoutStream(network, idleTimeout);
            var keepAlive = true;
            while (keepAlive && !stop.IsCancellationRequested)
            {
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                idle.CancelAfter(idleTimeout);
                var head = await ReadHeadAsync(input, idle.Token).ConfigureAwait(false);
                if (head is null)
                    return;
                keepAlive = await AnswerAsync(head, input, output, stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The client went away, idled out, or the server stops.
        }
    }

    /// <summary>The request head (without the blank line), none when the connection closed between requests.</summary>
    private static async Task<string?> ReadHeadAsync(Stream input, CancellationToken cancellation)
    {
        var bytes = new List<byte>(512);
        var one = new byte[1];
        while (true)
        {
            if (await input.ReadAsync(one, cancellation).ConfigureAwait(false) == 0)
                return bytes.Count == 0 ? null : throw new IOException("the connection closed inside a request head");
            // Blank lines before a request line are allowed and skipped.
            if (bytes.Count == 0 && (one[0] == '\r' || one[0] == '\n'))
                continue;
            bytes.Add(one[0]);
            if (bytes.Count > MaxHeadBytes)
                throw new IOException("request head too large");
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.Latin1.GetString([.. bytes], 0, n - 4);
            if (n >= 2 && bytes[n - 2] == '\n' && bytes[n - 1] == '\n')
                return Encoding.Latin1.GetString([.. bytes], 0, n - 2);
        }
    }

    /// <summary>Answers one request; returns whether the connection stays open.</summary>
    private async Task<bool> AnswerAsync(string head, Stream input, Stream output, CancellationToken cancellation)
    {
        var lines = head.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await SendStatusAsync(output, "BAD", Printable(lines[0]), 400, "Bad Request", false, true, cancellation).ConfigureAwait(false);
            return false;
        }

        var (method, target, version) = (parts[0], parts[1], parts[2]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                await SendStatusAsync(output, method, Printable(target), 400, "Bad Request", false, true, cancellation).ConfigureAwait(false);
                return false;
            }
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }

        var connection = headers.GetValueOrDefault("Connection") ?? string.Empty;
        var keepAlive = version == "HTTP/1.1"
            ? !connection.Contains("close", StringComparison.OrdinalIgnoreCase)
            : connection.Contains("keep-alive", StringComparison.OrdinalIgnoreCase);
        var logged = Printable(target);

        // A body on a GET is allowed but meaningless: read and drop it so the next request parses.
        if (headers.ContainsKey("Transfer-Encoding"))
        {
            await SendStatusAsync(output, method, logged, 400, "Bad Request", false, false, cancellation).ConfigureAwait(false);
            return false;
        }
        if (headers.TryGetValue("Content-Length", out var bodyLength))
        {
            if (!long.TryParse(bodyLength, NumberStyles.None, CultureInfo.InvariantCulture, out var drop) || drop > 1 << 20)
            {
                await SendStatusAsync(output, method, logged, 400, "Bad Request", false, false, cancellation).ConfigureAwait(false);
                return false;
            }
            await DrainAsync(input, drop, cancellation).ConfigureAwait(false);
        }

        var headOnly = method == "HEAD";
        if (method != "GET" && !headOnly)
        {
            await SendStatusAsync(output, method, logged, 405, "Method Not Allowed", headOnly, keepAlive, cancellation, "Allow: GET, HEAD").ConfigureAwait(false);
            return keepAlive;
        }

        if (apiKey is not null && !HasKey(headers))
        {
            await SendStatusAsync(output, method, logged, 401, "Unauthorized", headOnly, keepAlive, cancellation).ConfigureAwait(false);
            return keepAlive;
        }

        var path = ServedPath.Resolve(root, target, out _);
        if (path is null)
        {
            await SendStatusAsync(output, method, logged, 400, "Bad Request", headOnly, keepAlive, cancellation).ConfigureAwait(false);
            return keepAlive;
        }
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException or IOException)
        {
            // Folders, missing files and unreadable ones all look the same from outside.
            await SendStatusAsync(output, method, logged, 404, "Not Found", headOnly, keepAlive, cancellation).ConfigureAwait(false);
            return keepAlive;
        }

        await using (file.ConfigureAwait(false))
        {
            var length = file.Length;
            var range = ByteRange.Parse(headers.GetValueOrDefault("Range"), length);
            var common = new List<string>
            {
                "Accept-Ranges: bytes",
                "Content-Type: " + ContentType(path),
                "Last-Modified: " + File.GetLastWriteTimeUtc(path).ToString("R", CultureInfo.InvariantCulture),
            };
            if (range.Kind == ByteRangeKind.Unsatisfiable)
            {
                await SendStatusAsync(output, method, logged, 416, "Range Not Satisfiable", headOnly, keepAlive, cancellation,
                    $"Content-Range: bytes */{length}").ConfigureAwait(false);
                return keepAlive;
            }

            var partial = range.Kind == ByteRangeKind.Partial;
            var (start, count) = partial ? (range.Start, range.Length) : (0L, length);
            if (partial)
                common.Add($"Content-Range: bytes {range.Start}-{range.End}/{length}");
            var status = partial ? 206 : 200;
            await WriteHeadAsync(output, status, partial ? "Partial Content" : "OK", count, keepAlive, common, cancellation).ConfigureAwait(false);
            long sent = 0;
            if (!headOnly)
            {
                file.Position = start;
                sent = await CopyAsync(file, output, count, cancellation).ConfigureAwait(false);
            }
            await output.FlushAsync(cancellation).ConfigureAwait(false);
            Log(method, logged, status, sent);
            if (sent < count && !headOnly)
                return false;
        }
        return keepAlive;
    }

    // Compared in constant time, so the answer's timing tells nothing about how much of a guess was right.
    private bool HasKey(Dictionary<string, string> headers) =>
        headers.TryGetValue("X-Api-Key", out var sent)
        && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), apiKey);

    private static async Task DrainAsync(Stream input, long count, CancellationToken cancellation)
    {
        var buffer = new byte[8192];
        while (count > 0)
        {
            var read = await input.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancellation).ConfigureAwait(false);
            if (read == 0)
                throw new IOException("the connection closed inside a request body");
            count -= read;
        }
    }

    private static async Task<long> CopyAsync(Stream file, Stream output, long count, CancellationToken cancellation)
    {
        var buffer = new byte[1 << 16];
        long sent = 0;
        while (sent < count)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - sent)), cancellation).ConfigureAwait(false);
            // A file shortened while being sent: stop; the connection is closed so the client sees the body end early.
            if (read == 0)
                break;
            await output.WriteAsync(buffer.AsMemory(0, read), cancellation).ConfigureAwait(false);
            sent += read;
        }
        return sent;
    }

    private async Task SendStatusAsync(
        Stream output, string method, string logged, int status, string reason, bool headOnly, bool keepAlive,
        CancellationToken cancellation, params string[] extra)
    {
        var body = Encoding.UTF8.GetBytes($"{status} {reason}\n");
        var headers = new List<string>(extra) { "Content-Type: text/plain; charset=utf-8" };
        await WriteHeadAsync(output, status, reason, body.Length, keepAlive, headers, cancellation).ConfigureAwait(false);
        if (!headOnly)
            await output.WriteAsync(body, cancellation).ConfigureAwait(false);
        await output.FlushAsync(cancellation).ConfigureAwait(false);
        Log(method, logged, status, headOnly ? 0 : body.Length);
    }

    private static async Task WriteHeadAsync(
        Stream output, int status, string reason, long contentLength, bool keepAlive, List<string> headers, CancellationToken cancellation)
    {
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n");
        head.Append("Date: ").Append(DateTime.UtcNow.ToString("R", CultureInfo.InvariantCulture)).Append("\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {contentLength}\r\n");
        head.Append(keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n");
        foreach (var header in headers)
            head.Append(header).Append("\r\n");
        head.Append("\r\n");
        await output.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), cancellation).ConfigureAwait(false);
    }

    private void Log(string method, string path, int status, long bytes)
    {
        lock (logLock)
        {
            log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Printable(method)} {path} {status} {bytes}"));
            log.Flush();
        }
    }

    /// <summary>Control characters and blanks are shown as '?', so a request cannot forge log lines.</summary>
    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) || c == ' ' ? '?' : c));

    private static string ContentType(string path)
    {
        var name = Path.GetFileName(path);
        if (name.StartsWith("manifest", StringComparison.Ordinal))
            return "text/plain; charset=utf-8";
        return Path.GetExtension(name).ToLowerInvariant() switch
        {
            ".txt" or ".lua" => "text/plain; charset=utf-8",
            ".json" => "application/json",
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            ".html" or ".htm" => "text/html; charset=utf-8",
            _ => "application/octet-stream",
        };
    }
}
