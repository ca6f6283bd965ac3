// Shared by the test projects as a linked source file (see tests/Shared/README.md).
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A scripted HTTP/1.1 server on 127.0.0.1 with a free port, one request per connection: each path
/// gives a whole answer or one of the ways a server misbehaves (cut off mid-body, an error status, a
/// body of the wrong length, a stall). Unknown paths answer 404. Every request is recorded.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);
    private readonly Task acceptLoop;

    public LoopbackServer()
    {
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    /// <summary>"http://127.0.0.1:PORT", without a closing slash.</summary>
    public string Root => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Every requested path, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Every request received, in order: path and headers (names lower-cased, values as sent).</summary>
    public ConcurrentQueue<(string Path, List<KeyValuePair<string, string>> Headers)> Received { get; } = new();

    /// <summary><see cref="Root"/> + <paramref name="path"/>.</summary>
    public string Url(string path) => Root + path;

    public void Route(string path, Func<Stream, CancellationToken, Task> answer) => routes[path] = answer;

    /// <summary>A complete answer with a Content-Length and the given extra header lines.</summary>
    public void Answer(string path, byte[] body, int status = 200, params string[] headers) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, status, body.Length, headers, ct);
            await s.WriteAsync(body, ct);
        });

    /// <summary>Announces the whole body, sends <paramref name="sent"/> bytes of it and closes.</summary>
    public void CutOff(string path, byte[] body, int sent) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, 200, body.Length, [], ct);
            await s.WriteAsync(body.AsMemory(0, sent), ct);
        });

    /// <summary>Announces the whole body, sends <paramref name="sent"/> bytes and then nothing until the server stops.</summary>
    public void Stall(string path, byte[] body, int sent) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, 200, body.Length, [], ct);
            await s.WriteAsync(body.AsMemory(0, sent), ct);
            await s.FlushAsync(ct);
            await Task.Delay(Timeout.Infinite, ct);
        });

    /// <summary>A body without a length header, ended by closing the connection.</summary>
    public void Unannounced(string path, byte[] body) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, 200, null, [], ct);
            await s.WriteAsync(body, ct);
        });

    /// <summary>Writes a status line, "Connection: close", the length when given and <paramref name="headers"/>, then flushes.</summary>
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
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream, stop.Token);
            var lines = head.Split("\r\n");
            var path = lines[0].Split(' ')[1];
            var headers = lines.Skip(1).Where(l => l.Length > 0)
                .Select(l => new KeyValuePair<string, string>(l[..l.IndexOf(':')].Trim().ToLowerInvariant(), l[(l.IndexOf(':') + 1)..].Trim()))
                .ToList();
            Received.Enqueue((path, headers));
            Requests.Enqueue(path);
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

    private static async Task<string> ReadHeadAsync(Stream stream, CancellationToken ct)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (!(bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, ct) == 0)
                throw new IOException("connection closed before the request head ended");
            bytes.Add(one[0]);
        }
        return Encoding.ASCII.GetString([.. bytes]);
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await acceptLoop;
        stop.Dispose();
    }
}
