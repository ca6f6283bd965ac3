using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VuziVevide.Tests.Bundles;

/// <summary>
/// A content server on 127.0.0.1 with a free port, one request per connection: each path gives a
/// whole answer or one of the ways a server misbehaves (cut off mid-body, an error status, a body of
/// the wrong length, a stall). Unknown paths answer 404. Every requested path is recorded.
/// </summary>
internal sealed class PatchServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);
    private readonly Task acceptLoop;

    public PatchServer()
    {
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    public string Root => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public ConcurrentQueue<string> Requests { get; } = new();

    public void Route(string path, Func<Stream, CancellationToken, Task> answer) => routes[path] = answer;

    public void Answer(string path, byte[] body, int status = 200) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, status, body.Length, ct);
            await s.WriteAsync(body, ct);
        });

    /// <summary>Announces the whole body, sends <paramref name="sent"/> bytes of it and closes.</summary>
    public void CutOff(string path, byte[] body, int sent) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, 200, body.Length, ct);
            await s.WriteAsync(body.AsMemory(0, sent), ct);
        });

    /// <summary>Announces the whole body, sends <paramref name="sent"/> bytes and then nothing until the server stops.</summary>
    public void Stall(string path, byte[] body, int sent) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, 200, body.Length, ct);
            await s.WriteAsync(body.AsMemory(0, sent), ct);
            await s.FlushAsync(ct);
            await Task.Delay(Timeout.Infinite, ct);
        });

    /// <summary>A body without a length header, ended by closing the connection.</summary>
    public void Unannounced(string path, byte[] body) =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, 200, null, ct);
            await s.WriteAsync(body, ct);
        });

    private static async Task WriteHead(Stream s, int status, long? length, CancellationToken ct)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : status == 404 ? "Not Found" : "Internal Server Error")}\r\nConnection: close\r\n");
        if (length is long n)
            head.Append($"Content-Length: {n}\r\n");
        head.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), ct);
        await s.FlushAsync(ct);
    }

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
            var path = head.Split("\r\n")[0].Split(' ')[1];
            Requests.Enqueue(path);
            if (routes.TryGetValue(path, out var answer))
                await answer(stream, stop.Token);
            else
                await WriteHead(stream, 404, 0, stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The client went away or the server stops.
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
