/*
 * Serves scripted HTTP answers to web tests over real loopback sockets. The constructor starts
 * listening and launches the accept loop, which hands each connection to its own ServeAsync task.
 * That task reads the request head, records it in Requests and runs the delegate registered for
 * the path, or answers 404. One cancellation source is shared by the loop, the reads and the
 * routes, so disposing also ends stalled answers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HostEngine.Tests.Web;

/// <summary>
/// A scripted HTTP/1.1 server on 127.0.0.1 with a free port: each path answers with its own raw
/// behaviour (whole answers, bodies cut short, stalls), one request per connection.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start; Url reads it from
    /// the listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Read by the serving tasks without a lock, so register routes before sending requests.
    /// Registering a path again replaces its answer.
    /// </summary>
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> routes = [];
    private readonly Task acceptLoop;

    public LoopbackServer()
    {
        // Must come before the accept loop, because accepting on a listener that has not started
        // throws.
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    /// <summary>Every request received, in order: path and headers (names lower-cased, values as sent).</summary>
    public ConcurrentQueue<(string Path, List<KeyValuePair<string, string>> Headers)> Requests { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public void Route(string path, Func<Stream, CancellationToken, Task> answer) => routes[path] = answer;

    /// <summary>A complete answer with a Content-Length.</summary>
    public void Answer(string path, int status, byte[] body, params string[] headers) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, status, body.Length, headers, ct);
            await s.WriteAsync(body, ct);
        });

    /// <summary>
    /// A null length leaves out Content-Length, so the client finds the end of the body when the
    /// connection closes. A route can also state a length larger than what it sends, to imitate a
    /// body cut short.
    /// </summary>
    public static async Task WriteHead(Stream s, int status, long? length, string[] headers, CancellationToken ct)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nConnection: close\r\n");
        if (length is long n)
            head.Append($"Content-Length: {n}\r\n");
        foreach (var h in headers)
            head.Append(h).Append("\r\n");
        head.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), ct);
        await s.FlushAsync(ct);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a stalled answer does not keep other connections waiting.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Closes the connection when the route returns, as the "Connection: close" header
        // announces.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream, stop.Token);
            var lines = head.Split("\r\n");
            // The second word of the request line, so "GET /a?x=1 HTTP/1.1" gives "/a?x=1". A
            // query is part of the route key.
            var path = lines[0].Split(' ')[1];
            var headers = lines.Skip(1).Where(l => l.Length > 0)
                .Select(l => new KeyValuePair<string, string>(l[..l.IndexOf(':')].Trim().ToLowerInvariant(), l[(l.IndexOf(':') + 1)..].Trim()))
                .ToList();
            // Recorded before answering, so requests that stall, fail or get a 404 are listed too.
            Requests.Enqueue((path, headers));
            if (routes.TryGetValue(path, out var answer))
                await answer(stream, stop.Token);
            else
                await WriteHead(stream, 404, 0, [], stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The client went away or the server stops: nothing to answer.
        }
    }

    /// <summary>
    /// Reads one byte at a time up to the blank line, so nothing after the head is taken from the
    /// stream.
    /// </summary>
    private static async Task<string> ReadHeadAsync(Stream stream, CancellationToken ct)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (!(bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            // Zero bytes means the client closed early. ServeAsync catches this exception and
            // drops the connection.
            if (await stream.ReadAsync(one, ct) == 0)
                throw new IOException("connection closed before the request head ended");
            bytes.Add(one[0]);
        }
        return Encoding.ASCII.GetString([.. bytes]);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and stopping make the pending accept fail, which ends the loop. The source is
        // disposed only after that, since the loop still uses it.
        stop.Cancel();
        listener.Stop();
        await acceptLoop;
        stop.Dispose();
    }
}
