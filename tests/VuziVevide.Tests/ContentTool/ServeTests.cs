/*
 * Tests the static file server over real loopback connections, and the serve command that wraps
 * it. The constructor lays out a served folder with a secret file beside it, InitializeAsync
 * starts the server, and each test sends requests and compares answers and log lines. HttpClient
 * covers ordinary requests; Raw sends exact bytes where a client library would tidy up the target
 * or hide the connection. The command tests start servers of their own, find the address in the
 * printed output and stop them by cancelling a token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using VuziVevide.Tool;
using VuziVevide.Tool.Serving;

namespace VuziVevide.Tests.ContentTool;

public sealed class ServeTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    private readonly StringWriter logText = new();
    /// <summary>
    /// Wraps logText so that connections served at the same time can't interleave their writes.
    /// </summary>
    private readonly TextWriter log;
    private readonly StaticFileServer server;
    private readonly HttpClient client = new();
    /// <summary>
    /// Each byte equals its own offset, so a slice served from the wrong place can't match the
    /// expected one.
    /// </summary>
    private readonly byte[] hundred = [.. Enumerable.Range(0, 100).Select(i => (byte)i)];

    public ServeTests()
    {
        log = TextWriter.Synchronized(logText);
        Directory.CreateDirectory(temp["served/bundles/sub"]);
        File.WriteAllBytes(temp["served/bundles/data"], hundred);
        File.WriteAllBytes(temp["served/bundles/empty"], []);
        File.WriteAllText(temp["served/bundles/name with space"], "spaced");
        // Lies next to the served folder, not in it. Its text must not appear in any answer to the
        // escape attempts.
        File.WriteAllText(temp["secret.txt"], "SECRET");
        // Port 0 lets the system pick a free port, so Url has to read the real one from EndPoint
        // once the server has started.
        server = new StaticFileServer(temp["served"], IPAddress.Loopback, 0, log);
    }

    public Task InitializeAsync()
    {
        server.Start();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The server is stopped before the folder goes, so no request is still reading a file while it
    /// is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
        temp.Dispose();
    }

    private string Url(string path) => $"http://127.0.0.1:{server.EndPoint.Port}{path}";

    private string[] LogLines() => logText.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The log once it holds <paramref name="count"/> lines: a client may read the whole answer before the server logs it.</summary>
    private async Task<string[]> LogLinesAsync(int count)
    {
        // The result of the wait isn't checked: if the lines don't come, the caller gets a shorter
        // list and its own assertion fails.
        await Steps.UntilAsync(() => { }, () => LogLines().Length >= count);
        return LogLines();
    }

    /// <summary>Sends raw request bytes on a fresh connection and reads until the server closes it.</summary>
    private async Task<string> Raw(string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.EndPoint.Port);
        var stream = tcp.GetStream();
        // Latin-1 maps each character up to U+00FF to one byte and back, so the request goes out
        // exactly as written.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        // The last request must make the server close the connection, as "Connection: close" does;
        // otherwise the copy is cancelled after 10 seconds and throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var answer = new MemoryStream();
        await stream.CopyToAsync(answer, timeout.Token);
        return Encoding.Latin1.GetString(answer.ToArray());
    }

    [Fact]
    public async Task Get_and_head_answer_with_the_right_length_and_log_one_line_each()
    {
        using var get = await client.GetAsync(Url("/bundles/data"));
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(hundred, await get.Content.ReadAsByteArrayAsync());
        Assert.Equal(100, get.Content.Headers.ContentLength);
        Assert.Contains("bytes", get.Headers.AcceptRanges);

        // HEAD announces the file's 100 bytes but sends none, which is why its log line below ends
        // in 0.
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("/bundles/data")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(100, head.Content.Headers.ContentLength);

        Assert.Equal("spaced", await client.GetStringAsync(Url("/bundles/name%20with%20space")));
        using var empty = await client.GetAsync(Url("/bundles/empty"));
        Assert.Equal(0, empty.Content.Headers.ContentLength);

        // The log keeps the target as it was sent, so the space stays %20. The number at the end
        // counts the body bytes sent.
        Assert.Equal(["GET /bundles/data 200 100", "HEAD /bundles/data 200 0", "GET /bundles/name%20with%20space 200 6", "GET /bundles/empty 200 0"], await LogLinesAsync(4));
    }

    /// <summary>
    /// An end past the file is cut to the last byte: 95-200 gives bytes 95 to 99, five in all. A
    /// suffix longer than the file gives all of it. A range that starts at or after byte 100, or a
    /// suffix of zero, gets 416. Reversed, multiple, malformed or non-byte ranges are ignored, and
    /// the whole file comes with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, "bytes 0-9/100", 0, 10)]
    [InlineData("bytes=90-", 206, "bytes 90-99/100", 90, 10)]
    [InlineData("bytes=-10", 206, "bytes 90-99/100", 90, 10)]
    [InlineData("bytes=95-200", 206, "bytes 95-99/100", 95, 5)]
    [InlineData("bytes=-200", 206, "bytes 0-99/100", 0, 100)]
    [InlineData("bytes=99-99", 206, "bytes 99-99/100", 99, 1)]
    [InlineData("bytes=100-", 416, "bytes */100", 0, 0)]
    [InlineData("bytes=-0", 416, "bytes */100", 0, 0)]
    [InlineData("bytes=5-2", 200, null, 0, 100)]
    [InlineData("bytes=0-1,5-6", 200, null, 0, 100)]
    [InlineData("items=0-1", 200, null, 0, 100)]
    [InlineData("bytes=x-y", 200, null, 0, 100)]
    public async Task A_single_byte_range_is_served_with_206_and_an_unsatisfiable_one_with_416(
        string range, int status, string? contentRange, int start, int length)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Url("/bundles/data"));
        // Skips HttpClient's own header check, which would refuse values such as "bytes=x-y"
        // before they were sent.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var answer = await client.SendAsync(request);

        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Equal(contentRange, answer.Content.Headers.TryGetValues("Content-Range", out var values) ? values.Single() : null);
        if (status != 416)
        {
            Assert.Equal(hundred.AsSpan(start, length).ToArray(), await answer.Content.ReadAsByteArrayAsync());
            Assert.Equal(length, answer.Content.Headers.ContentLength);
        }
    }

    [Fact]
    public async Task A_range_of_an_empty_file_is_unsatisfiable()
    {
        // "0-" asks for everything from the first byte, but an empty file has no byte 0, so even
        // this range can't be met.
        var request = new HttpRequestMessage(HttpMethod.Get, Url("/bundles/empty"));
        request.Headers.TryAddWithoutValidation("Range", "bytes=0-");
        using var answer = await client.SendAsync(request);
        Assert.Equal(416, (int)answer.StatusCode);
    }

    /// <summary>
    /// 404 is for well-formed targets inside the folder that name no file, including folders. 400
    /// is for targets that climb out, plainly or escaped as %2e, %2f or %5c, and for a null byte, a
    /// broken escape or a missing leading slash.
    /// </summary>
    [Theory]
    [InlineData("/bundles/missing", 404)]
    [InlineData("/bundles/sub", 404)]
    [InlineData("/", 404)]
    [InlineData("/../secret.txt", 400)]
    [InlineData("/bundles/../../secret.txt", 400)]
    [InlineData("/%2e%2e/secret.txt", 400)]
    [InlineData("/bundles/..%2f..%2fsecret.txt", 400)]
    [InlineData("/..%5csecret.txt", 400)]
    [InlineData("/..\\secret.txt", 400)]
    [InlineData("/bundles/data%00", 400)]
    [InlineData("/bundles/%zz", 400)]
    [InlineData("secret.txt", 400)]
    public async Task Targets_outside_the_folder_or_not_files_are_refused(string target, int status)
    {
        // Sent raw because HttpClient would resolve the ".." parts itself, and the server would
        // never see them.
        var answer = await Raw($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        Assert.DoesNotContain("SECRET", answer);
    }

    [Theory]
    [InlineData("/bundles/leak")]
    [InlineData("/outside/secret.txt")]
    [InlineData("/bundles/inside")]
    public async Task Symbolic_links_below_the_folder_are_not_followed(string target)
    {
        // The three links differ in kind: a file link leading out, a folder link in the middle of
        // the path, and a link to a file that is itself served. The last is refused too, so the
        // rule is about links, not about where they lead.
        File.CreateSymbolicLink(temp["served/bundles/leak"], temp["secret.txt"]);
        Directory.CreateSymbolicLink(temp["served/outside"], temp.Path);
        File.CreateSymbolicLink(temp["served/bundles/inside"], temp["served/bundles/data"]);

        var answer = await Raw($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 400 ", answer);
        Assert.DoesNotContain("SECRET", answer);
    }

    [Fact]
    public async Task A_client_that_stops_reading_a_response_is_dropped()
    {
        // More than the loopback socket buffers of both ends can take in.
        File.WriteAllBytes(temp["served/bundles/large"], new byte[64 << 20]);
        // A second server with a 300 ms limit, so that the test needn't wait for the default one.
        // It shares the log with the first.
        await using var strict = new StaticFileServer(temp["served"], IPAddress.Loopback, 0, log, TimeSpan.FromMilliseconds(300));
        strict.Start();
        // A small receive buffer fills early, which soon leaves the server's writes waiting on the
        // client.
        using var tcp = new TcpClient { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync(IPAddress.Loopback, strict.EndPoint.Port);
        await tcp.GetStream().WriteAsync("GET /bundles/large HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());

        // The client reads nothing; the server gives up on it instead of holding the connection for good.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Waits first for the connection to be counted; without this, the next loop could see the
        // initial 0 and end before the server had accepted anything.
        while (strict.OpenConnections == 0 && !timeout.IsCancellationRequested)
            await Task.Delay(20);
        while (strict.OpenConnections > 0 && !timeout.IsCancellationRequested)
            await Task.Delay(20);
        Assert.Equal(0, strict.OpenConnections);
        // 64 << 20 is 67108864, so such a line would claim that the whole file had been sent.
        Assert.DoesNotContain(LogLines(), l => l.StartsWith("GET /bundles/large 200 67108864", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Keep_alive_serves_several_requests_on_one_connection_and_other_methods_get_405()
    {
        // The POST body "abc" has to be read and dropped before the next request; left in the
        // stream, it would turn the following method into "abcHEAD".
        var answer = await Raw(
            "GET /bundles/data HTTP/1.1\r\nHost: x\r\nRange: bytes=0-2\r\n\r\n" +
            "POST /bundles/data HTTP/1.1\r\nHost: x\r\nContent-Length: 3\r\n\r\nabc" +
            "HEAD /bundles/data HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        // Split gives one piece more than there are separators, so three answers make four pieces.
        Assert.Equal(3, answer.Split("HTTP/1.1 ").Length - 1);
        Assert.Contains("HTTP/1.1 206 Partial Content", answer);
        Assert.Contains("HTTP/1.1 405 Method Not Allowed", answer);
        Assert.Contains("Allow: GET, HEAD", answer);
        // The last answer is to HEAD, so it ends with the blank line after its headers.
        Assert.EndsWith("\r\n\r\n", answer);
        Assert.Equal("GET /bundles/data 206 3", LogLines()[0]);
        Assert.StartsWith("POST /bundles/data 405", LogLines()[1]);
        Assert.Equal("HEAD /bundles/data 200 0", LogLines()[2]);
    }

    [Fact]
    public async Task Concurrent_clients_each_get_the_whole_file()
    {
        var big = new byte[1 << 20];
        // The fixed seed gives the same bytes in every run.
        new Random(7).NextBytes(big);
        File.WriteAllBytes(temp["served/bundles/big"], big);

        var bodies = await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            // A client for each download gives sixteen separate connections instead of a shared
            // pool.
            using var own = new HttpClient();
            return await own.GetByteArrayAsync(Url("/bundles/big"));
        }));

        Assert.All(bodies, body => Assert.Equal(big, body));
        Assert.Equal(16, (await LogLinesAsync(16)).Count(l => l == $"GET /bundles/big 200 {big.Length}"));
    }

    [Fact]
    public async Task A_control_character_in_the_target_cannot_forge_a_log_line()
    {
        await Raw("GET /bundles/x\u000bGET HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.Equal(["GET /bundles/x?GET 404 14"], LogLines());
    }

    [Fact]
    public async Task The_command_serves_a_published_folder_until_stopped()
    {
        var content = temp["content/bundles"];
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "a"), "alpha");
        // The sum is the MD5 of "alpha" and 5 is its length. Publishing checks both, so the text
        // of the bundle and this line must change together.
        const string manifest = "3.1\n2c1743a391305fbf367df8e4f069f9f9|5|a\n";
        File.WriteAllText(Path.Combine(content, "manifest"), manifest);
        Assert.Equal(0, PublishCommand.Run([temp["content"], "--out", temp["published"]], TextWriter.Null, TextWriter.Null));

        var output = new StringWriter();
        var synchronized = TextWriter.Synchronized(output);
        using var stop = new CancellationTokenSource();
        // Not awaited here: the command runs until the token is cancelled, and the test talks to
        // it meanwhile.
        var run = ServeCommand.RunAsync([temp["published"], "--port", "0"], synchronized, TextWriter.Null, stop.Token);

        var started = DateTime.UtcNow;
        string? url = null;
        while (url is null)
        {
            // Both checks are made on each turn, so a command that ends early or never prints its
            // address fails with a message instead of looping forever.
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "the server did not start");
            Assert.False(run.IsCompleted, "the command ended early");
            var line = output.ToString().Split('\n').FirstOrDefault(l => l.Contains("serving", StringComparison.Ordinal));
            // The address is the word after " on " in the line that says "serving". It ends in a
            // slash, so the paths below are added without one.
            url = line?.Split(" on ")[1].Split(' ')[0];
            await Task.Delay(5);
        }

        Assert.Equal(manifest, await client.GetStringAsync(url + "bundles/manifest.3.1"));
        Assert.Equal("alpha", await client.GetStringAsync(url + "bundles/a.2c1743a391305fbf367df8e4f069f9f9"));
        // Cancelling is the normal way to stop: the command must return 0, not throw.
        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains($"GET /bundles/manifest.3.1 200 {manifest.Length}", output.ToString());
        Assert.Contains("vv serve: stopped", output.ToString());
    }

    /// <summary>
    /// "served" exists from the constructor and "nowhere" doesn't. A missing or out-of-range port
    /// and a bad address are usage errors (2), a missing folder is a failure (1).
    /// </summary>
    [Theory]
    [InlineData(2, new string[0])]
    [InlineData(2, new[] { "served" })]
    [InlineData(2, new[] { "served", "--port", "70000" })]
    [InlineData(2, new[] { "served", "--port", "80", "--bind", "not-an-address" })]
    [InlineData(1, new[] { "nowhere", "--port", "0" })]
    [InlineData(0, new[] { "--help" })]
    public async Task Serve_arguments_are_checked(int code, string[] args)
    {
        var run = await ServeCommand.RunAsync([.. args.Select(a => a is "served" or "nowhere" ? temp[a] : a)], TextWriter.Null, TextWriter.Null, CancellationToken.None);
        Assert.Equal(code, run);
    }

    [Fact]
    public async Task With_a_key_file_only_requests_carrying_that_key_are_served_and_the_key_is_never_logged()
    {
        // The file ends in a line break, yet the key is accepted below without one, so the break
        // isn't part of the key.
        File.WriteAllText(temp["key.txt"], "k3y-from-file\n");
        var output = new StringWriter();
        var synchronized = TextWriter.Synchronized(output);
        using var stop = new CancellationTokenSource();
        var run = ServeCommand.RunAsync([temp["served"], "--port", "0", "--api-key-file", temp["key.txt"]], synchronized, TextWriter.Null, stop.Token);
        string? url = null;
        // The condition also sets url as it looks, so url isn't null once the wait succeeds. The
        // step before it stops the wait early if the command has ended.
        Assert.True(await Steps.UntilAsync(() => Assert.False(run.IsCompleted, "the command ended early"), () =>
            (url = output.ToString().Split('\n').FirstOrDefault(l => l.Contains("serving", StringComparison.Ordinal))?.Split(" on ")[1].Split(' ')[0]) is not null));

        async Task<HttpStatusCode> Get(string? key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url + "bundles/data");
            if (key is not null)
                request.Headers.Add("X-Api-Key", key);
            using var answer = await client.SendAsync(request);
            return answer.StatusCode;
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await Get(null));
        // One character short, so a match on only the start of the key would show up here.
        Assert.Equal(HttpStatusCode.Unauthorized, await Get("k3y-from-fil"));
        Assert.Equal(HttpStatusCode.OK, await Get("k3y-from-file"));
        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains("GET /bundles/data 401", output.ToString());
        Assert.Contains("GET /bundles/data 200 100", output.ToString());
        // "k3y" begins both the right and the wrong key, so this covers refused requests as well
        // as served ones.
        Assert.DoesNotContain("k3y", output.ToString());

        // A key file with no key in it, or one that doesn't exist, must stop the command with 1;
        // it may not start and serve without a key.
        File.WriteAllText(temp["blank.txt"], "\n");
        Assert.Equal(1, await ServeCommand.RunAsync([temp["served"], "--port", "0", "--api-key-file", temp["blank.txt"]], TextWriter.Null, TextWriter.Null, CancellationToken.None));
        Assert.Equal(1, await ServeCommand.RunAsync([temp["served"], "--port", "0", "--api-key-file", temp["none.txt"]], TextWriter.Null, TextWriter.Null, CancellationToken.None));
    }
}
