using System.Collections;
using System.Diagnostics;
using System.Text;
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Web;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so the fixture, its data folder
/// and the server's routes are not carried from one case to the next through these fields. The
/// field initializers do the whole setup; IAsyncLifetime is needed for the awaited teardown.
/// </summary>
public sealed class WebRequestTests : IAsyncLifetime
{
    private readonly EngineFixture fx = new();
    private readonly LoopbackServer server = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Stopping the server first cancels the token its routes wait on, which ends handlers
        // parked in an infinite delay before the engine fixture goes away.
        await server.DisposeAsync();
        fx.Dispose();
    }

    /// <summary>Steps frames (real I/O meanwhile) until the frame loop completed the operation; fails after 10 s.</summary>
    private async Task RunUntilDone(AsyncOperation op, double seconds = 10) =>
        Assert.True(await Steps.UntilAsync(() => fx.Step(), () => op.isDone, TimeSpan.FromSeconds(seconds)), "the request did not complete in time");

    /// <summary>
    /// Hands back the same request once its operation is done, whatever the result, so callers must
    /// check the result themselves. Ownership stays with the caller, who disposes it.
    /// </summary>
    private async Task<WebRequest> Send(WebRequest request)
    {
        await RunUntilDone(request.SendWebRequest());
        return request;
    }

    /// <summary>
    /// The length doubles as the random seed, so equal lengths give equal bytes on every run and a
    /// failure can be repeated.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new System.Random(length).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public async Task Get_delivers_text_bytes_code_and_headers_and_sends_request_headers()
    {
        // Nine characters that encode to 14 bytes, so a mix-up of character and byte counts, or a
        // wrong charset, would show in the text or the Content-Length check.
        var body = Encoding.UTF8.GetBytes("héllo, 世界");
        server.Answer("/text", body, 200, "X-Answer: 42", "Content-Type: text/plain; charset=utf-8");
        using var request = WebRequest.Get(server.Url("/text"));
        request.SetRequestHeader("X-Api-Key", "secret-key");
        Assert.False(request.isDone);

        await Send(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("héllo, 世界", request.downloadHandler!.text);
        Assert.Equal(body, request.downloadHandler.data);
        // The server sent "X-Answer"; asking in lower case pins down that the lookup ignores case.
        Assert.Equal("42", request.GetResponseHeader("x-answer"));
        Assert.Equal(body.Length.ToString(), request.GetResponseHeader("Content-Length"));
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(0, WebRequest.InFlightCount);

        Assert.True(server.Received.TryDequeue(out var seen));
        // The server records header names in lower case, hence the key compared here. Comparing
        // with a one-element list also fails if the header was sent twice.
        Assert.Equal(["secret-key"], seen.Headers.Where(h => h.Key == "x-api-key").Select(h => h.Value));
    }

    /// <summary>
    /// The expected error is the response's status line, so the reason phrases must match those
    /// LoopbackServer writes for 404 and 500; it answers other codes apart from 200 with the phrase
    /// "Status".
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public async Task Status_of_400_and_above_is_a_protocol_error_and_writes_no_file(int status, string text)
    {
        server.Answer("/fail", Encoding.UTF8.GetBytes("<html>error page</html>"), status);
        var path = Path.Combine(fx.DataPath, "out", "file.bin");
        using var request = WebRequest.GetFile(server.Url("/fail"), path);

        await Send(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(text, request.error);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task File_download_streams_into_the_file_and_leaves_no_temporary_file()
    {
        var body = Noise(300_000);
        server.Answer("/big", body);
        // Neither "downloads" nor "nested" exists yet, so the download has to create the folders
        // itself.
        var path = Path.Combine(fx.DataPath, "downloads", "nested", "big.bin");
        using var request = WebRequest.GetFile(server.Url("/big"), path);
        // A limit exactly as long as the body must still pass: the limit is inclusive.
        request.maxBodyLength = body.Length;

        await Send(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(body, File.ReadAllBytes(path));
        // Listing the whole folder, not just checking the target, is what reveals a leftover
        // temporary file under any name.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        // The file handler exposes no bytes in memory, and without a hashAlgorithm it offers no
        // hash.
        Assert.Null(request.downloadHandler!.data);
        Assert.Null(((DownloadHandlerFile)request.downloadHandler).hash);
    }

    [Fact]
    public async Task A_file_download_with_a_hash_algorithm_offers_the_hash_of_the_written_bytes()
    {
        var body = Noise(300_000);
        server.Answer("/hashed", body);
        var handler = new DownloadHandlerFile(Path.Combine(fx.DataPath, "hashed.bin")) { hashAlgorithm = System.Security.Cryptography.HashAlgorithmName.SHA256 };
        using var request = new WebRequest(server.Url("/hashed"), handler);

        await Send(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        // Checked against both the file on disk and the bytes served, so a hash of the right data
        // beside a wrongly written file would fail.
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(handler.path)), handler.hash);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(body), handler.hash);
    }

    /// <summary>
    /// Each row holds the route, the expected result and a fragment of the error text. A stall
    /// after the head and silence before it must both time out. The two overlong bodies differ in
    /// when the excess can be known: from the announced 2000 bytes, or only by counting chunks that
    /// arrive without a Content-Length.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string> BrokenBodies => new()
    {
        { "/drop", WebRequestResult.ConnectionError, "/drop" },
        { "/stall", WebRequestResult.ConnectionError, "timed out" },
        { "/silent", WebRequestResult.ConnectionError, "timed out" },
        { "/announced-too-long", WebRequestResult.DataProcessingError, "more than the expected 1000" },
        { "/chunked-too-long", WebRequestResult.DataProcessingError, "longer than the expected 1000" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task A_broken_body_fails_and_keeps_the_previous_file(string route, WebRequestResult expected, string text)
    {
        // All routes are registered for every row, but only the one the row requests runs.
        server.Route("/drop", async (s, ct) =>
        {
            await LoopbackServer.WriteHead(s, 200, 1000, [], ct);
            await s.WriteAsync(Noise(400), ct);
            // Returning closes the connection 600 bytes short.
        });
        server.Route("/stall", async (s, ct) =>
        {
            await LoopbackServer.WriteHead(s, 200, 1000, [], ct);
            await s.WriteAsync(Noise(100), ct);
            await Task.Delay(Timeout.Infinite, ct);
        });
        server.Route("/silent", (s, ct) => Task.Delay(Timeout.Infinite, ct));
        server.Answer("/announced-too-long", Noise(2000));
        server.Route("/chunked-too-long", async (s, ct) =>
        {
            await LoopbackServer.WriteHead(s, 200, null, ["Transfer-Encoding: chunked"], ct);
            // 1f4 is hexadecimal for 500, so the chunks add up to 500, 1000 and 1500 bytes. The
            // second just reaches the limit of 1000, and the third crosses it.
            for (var i = 0; i < 3; i++)
                await s.WriteAsync(Encoding.ASCII.GetBytes($"1f4\r\n{new string('x', 500)}\r\n"), ct);
            await s.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"), ct);
        });

        var path = Path.Combine(fx.DataPath, "kept.bin");
        // A failed download must leave this file untouched, which rules out writing into the
        // target before the body is complete and accepted.
        File.WriteAllText(path, "previous content");
        using var request = WebRequest.GetFile(server.Url(route), path);
        // Far below the 10 s that RunUntilDone allows, so the request's own timeout ends the
        // stalled rows and not the test's.
        request.timeout = TimeSpan.FromMilliseconds(300);
        request.maxBodyLength = 1000;

        await Send(request);

        Assert.Equal(expected, request.result);
        Assert.Contains(text, request.error);
        Assert.Equal("previous content", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(fx.DataPath));
    }

    [Fact]
    public async Task Progress_follows_the_content_length_while_the_body_arrives()
    {
        // Holds back the second half of the body until the halfway state has been checked, so the
        // test does not race the transfer.
        var gate = new TaskCompletionSource();
        server.Route("/half", async (s, ct) =>
        {
            await LoopbackServer.WriteHead(s, 200, 2000, [], ct);
            await s.WriteAsync(Noise(1000), ct);
            await s.FlushAsync(ct);
            // Waiting with the token lets the handler end at teardown even if an assertion fails
            // before the gate opens.
            await gate.Task.WaitAsync(ct);
            await s.WriteAsync(Noise(1000), ct);
        });
        using var request = WebRequest.Get(server.Url("/half"));
        var op = request.SendWebRequest();

        // The first half may arrive in several pieces, so this waits for at least 0.5. The closed
        // gate makes 1000 of 2000 bytes the most that can have arrived, which is why exact
        // equality holds afterwards.
        Assert.True(await Steps.UntilAsync(() => fx.Step(), () => op.progress >= 0.5f), "half the body did not arrive in time");
        Assert.Equal(0.5f, op.progress);
        Assert.Equal(0.5f, request.downloadProgress);
        Assert.Equal(1000ul, request.downloadedBytes);
        Assert.False(op.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);

        gate.SetResult();
        await RunUntilDone(op);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(1f, op.progress);
    }

    [Fact]
    public async Task Abort_ends_a_running_request_as_aborted()
    {
        // Sends a head that promises 1000 bytes and then no body, so the request cannot succeed
        // before it is aborted.
        server.Route("/forever", async (s, ct) =>
        {
            await LoopbackServer.WriteHead(s, 200, 1000, [], ct);
            await Task.Delay(Timeout.Infinite, ct);
        });
        using var request = WebRequest.Get(server.Url("/forever"));
        var op = request.SendWebRequest();
        fx.Step();
        request.Abort();
        await RunUntilDone(op);
        // An abort shares the ConnectionError result with network failures; the error text is what
        // tells them apart.
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        Assert.Equal("Request aborted", op.error);
    }

    [Fact]
    public async Task Disposing_a_running_download_completes_its_operation_and_leaves_no_file()
    {
        server.Route("/slow", async (s, ct) =>
        {
            await LoopbackServer.WriteHead(s, 200, 1000, [], ct);
            await s.WriteAsync(Noise(10), ct);
            await Task.Delay(Timeout.Infinite, ct);
        });
        var path = Path.Combine(fx.DataPath, "slow.bin");
        // No using here, because disposing the running request is the step under test.
        var request = WebRequest.GetFile(server.Url("/slow"), path);
        var op = request.SendWebRequest();
        // Waiting for the first bytes makes sure the body is already being received when the
        // request is disposed.
        Assert.True(await Steps.UntilAsync(() => fx.Step(), () => request.downloadedBytes >= 10), "the first bytes did not arrive in time");

        request.Dispose();

        // Checked with no frame stepped after Dispose, so the operation has to be completed by
        // Dispose itself; code waiting on it would otherwise hang.
        Assert.True(op.isDone);
        Assert.Equal("Request aborted", op.error);
        Assert.Equal(0, WebRequest.InFlightCount);
        // The empty step runs no frames: the temporary file has to disappear without the frame
        // loop, though not necessarily by the time Dispose returns.
        Assert.True(await Steps.UntilAsync(() => { }, () => Directory.GetFiles(fx.DataPath).Length == 0), "the temporary file was not removed");
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task Texture_handler_decodes_a_png_bottom_row_first()
    {
        // Rows are listed from the top, while GetPixels32 starts at the bottom left, so (x, y)
        // here lands at index (2 - 1 - y) * 3 + x. The blue pixel at x = 2, y = 0 becomes index 5,
        // and the first pixel of the lower row becomes index 0. Its alpha of 40 also shows that
        // partly transparent colours come back unchanged.
        Color32[,] topDown =
        {
            { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255) },
            { new(10, 20, 30, 40), new(50, 60, 70, 80), new(255, 255, 255, 255) },
        };
        server.Answer("/image.png", PngWriter.Encode(3, 2, (x, y) => topDown[y, x]), 200, "Content-Type: image/png");
        using var request = WebRequest.GetTexture(server.Url("/image.png"));

        await Send(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        var texture = ((DownloadHandlerTexture)request.downloadHandler!).texture!;
        Assert.Equal((3, 2), (texture.width, texture.height));
        var pixels = texture.GetPixels32();
        Assert.Equal(new Color32(10, 20, 30, 40), pixels[0]);
        Assert.Equal(new Color32(255, 255, 255, 255), pixels[2]);
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[3]);
        Assert.Equal(new Color32(0, 0, 255, 255), pixels[5]);
    }

    [Fact]
    public async Task Texture_handler_fails_a_body_that_is_no_image()
    {
        // Served with status 200, so the transfer itself succeeds and only the decoding can fail
        // the request.
        server.Answer("/not-an-image", Encoding.UTF8.GetBytes("<html>captive portal</html>"));
        using var request = WebRequest.GetTexture(server.Url("/not-an-image"));

        await Send(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("not a decodable image", request.error);
        Assert.Null(((DownloadHandlerTexture)request.downloadHandler!).texture);
    }

    [Fact]
    public async Task A_closed_port_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves a port number on
        // which nothing is listening.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/x");

        await Send(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.False(string.IsNullOrEmpty(request.error));
        // With no response received, the code stays 0.
        Assert.Equal(0, request.responseCode);
    }

    /// <summary>
    /// Attribute arguments must be constants, so "packaged" stands for the folder that is only
    /// known at run time. The rows cover an absolute address, one relative to the packaged folder,
    /// and a percent-encoded space that must be decoded to find "sub dir".
    /// </summary>
    [Theory]
    [InlineData("packaged/sub/a.txt", true)]
    [InlineData("sub/a.txt", false)]
    [InlineData("packaged/sub%20dir/b.txt", true)]
    public async Task File_address_reads_the_packaged_folder(string address, bool absolute)
    {
        Directory.CreateDirectory(Path.Combine(fx.DataPath, "sub"));
        Directory.CreateDirectory(Path.Combine(fx.DataPath, "sub dir"));
        File.WriteAllText(Path.Combine(fx.DataPath, "sub", "a.txt"), "packaged text");
        File.WriteAllText(Path.Combine(fx.DataPath, "sub dir", "b.txt"), "packaged text");
        var url = "file://" + (absolute ? address.Replace("packaged", Application.packagedDataPath) : address);
        using var request = WebRequest.Get(url);

        await Send(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("packaged text", request.downloadHandler!.text);
    }

    /// <summary>
    /// Ways to leave the folder: plain, percent-encoded and backslashed parent steps, a relative
    /// climb, and an unrelated absolute path. %2e%2e decodes to "..", so the second row climbs out
    /// of "sub" and then out of the packaged folder. The last row names a sibling whose path merely
    /// begins with the folder's path, which a bare prefix comparison would let through.
    /// </summary>
    [Theory]
    [InlineData("packaged/../outside.txt")]
    [InlineData("packaged/sub/%2e%2e/%2e%2e/outside.txt")]
    [InlineData("../outside.txt")]
    [InlineData("packaged\\..\\outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("packaged-sibling/x.txt")]
    public async Task File_address_outside_the_packaged_folder_is_refused(string address)
    {
        // The file really exists beside the data folder, so the climbing addresses have something
        // to reach. The "refused file address" prefix then separates a refusal from a file that
        // was simply not found.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(fx.DataPath)!, "outside.txt"), "secret");
        using var request = WebRequest.Get("file://" + address.Replace("packaged", Application.packagedDataPath));

        await Send(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("refused file address", request.error);
        Assert.Null(request.downloadHandler!.text);
    }

    /// <summary>
    /// No frame is stepped anywhere in this test, so WaitForCompletion has to finish the operation
    /// by itself, for a failure as well as for a success.
    /// </summary>
    [Fact]
    public void Missing_packaged_file_fails_and_blocking_wait_completes_without_frames()
    {
        using var missing = WebRequest.Get("file://nothing-here.txt");
        missing.SendWebRequest();
        Assert.True(missing.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Contains("no packaged file", missing.error);

        File.WriteAllText(Path.Combine(fx.DataPath, "here.txt"), "here");
        using var present = WebRequest.Get("file://here.txt");
        present.SendWebRequest();
        Assert.True(present.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.Equal("here", present.downloadHandler!.text);
    }

    private sealed class Waiter : Behaviour
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// The request lives inside the iterator: its using block ends only after the routine has
        /// resumed and logged the result, so the handler's text is still readable there.
        /// </summary>
        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            Log.Add($"sent@{Time.frameCount}");
            yield return request.SendWebRequest();
            Log.Add($"{request.result}:{request.downloadHandler!.text}");
        }
    }

    [Fact]
    public async Task A_routine_waits_for_the_request_and_resumes_on_the_main_thread()
    {
        server.Answer("/r", Encoding.UTF8.GetBytes("routine body"));
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        var routine = waiter.StartCoroutine(waiter.Fetch(server.Url("/r")));

        Assert.True(await Steps.UntilAsync(() => fx.Step(), () => routine.isDone), "the routine did not resume in time");

        // "sent@0" shows that StartCoroutine ran the routine up to its first yield at once, before
        // any frame was stepped.
        Assert.Equal(["sent@0", "Success:routine body"], waiter.Log);
        Assert.Equal(0, WebRequest.InFlightCount);
    }

    [Fact]
    public void Headers_with_line_breaks_and_changes_after_sending_are_refused()
    {
        using var request = WebRequest.Get("file://x.txt");
        // A line break in a value or a name would start a further header line on the wire, so both
        // are rejected when set.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-Injected: 2"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A\r\n", "1"));
        // Sending freezes the request: later header changes and a second send must throw. Whether
        // x.txt exists does not matter, since only completion is checked at the end.
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-B", "2"));
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
    }
}
