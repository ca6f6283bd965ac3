/*
 * Runs Lua scripts in a booted fixture and checks what their HTTP calls do against servers on the
 * loopback address. A test prepares the server's answers, boots the fixture, then runs a script
 * whose callback stores its result in Lua globals. Requests finish while frames are stepped, so
 * the tests poll those globals through WaitFor, or poll host state through Steps.Until, before
 * asserting. The log and error lists of the fixture are the second source of evidence, next to
 * what the server received and what landed on disk.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide.Tests.Http;

/// <summary>HttpGet and HttpDownload called from scripts against a real loopback server.</summary>
public sealed class HttpTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. It is already booted, so scripts
    /// can be run straight away.
    /// </summary>
    private static BootFixture Booted()
    {
        var f = new BootFixture(EntranceTests.Modules(""));
        f.Boot();
        return f;
    }

    /// <summary>
    /// The condition is a Lua expression, evaluated again as frames are stepped. When Steps.Until
    /// gives up it returns false, and the assertion then names the condition that was never met.
    /// </summary>
    private static void WaitFor(BootFixture f, string luaCondition) =>
        Assert.True(Steps.Until(() => f.Step(), () => f.Global<bool>(luaCondition)), "timed out waiting for " + luaCondition);

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The number has to be read while the
    /// listener is active, since afterwards the endpoint falls back to the configured port 0. Once
    /// it is stopped nothing listens there, so a connection to the port is refused.
    /// </summary>
    private static string RefusedUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/nothing";
    }

    [Theory]
    [InlineData("nil", null)]
    [InlineData("''", null)]
    [InlineData("'s3cret-key'", "s3cret-key")]
    public async Task HttpGet_answers_after_the_call_returned_with_the_body_and_sends_the_key_once_or_not_at_all(string keyLua, string? sent)
    {
        await using var server = new LoopbackServer();
        server.Answer("/hello", Encoding.UTF8.GetBytes("héllo body"));
        using var f = Booted();
        var url = server.Url("/hello");
        // The last statement runs in the same chunk straight after the call, so before is true
        // only if the callback did not run inside HttpGet.
        f.Lua($"got = nil; CS.VuziVevide.NetworkManager.HttpGet('{url}', {keyLua}, function(ok, text) got = {{ ok = ok, text = text }} end); before = got == nil");
        Assert.True(f.Global<bool>("before"));
        WaitFor(f, "got ~= nil");
        Assert.True(f.Global<bool>("got.ok"));
        // The é takes two bytes in UTF-8, so equality here also covers how the body is decoded to
        // text.
        Assert.Equal("héllo body", f.Global<string>("got.text"));
        var request = Assert.Single(server.Received);
        var keys = request.Headers.Where(h => h.Key == "x-api-key").Select(h => h.Value).ToList();
        // Comparing whole lists catches a key sent twice as well as an empty header: for nil and
        // '' the expected list has no entry at all, not one blank entry.
        Assert.Equal(sent is null ? [] : [sent], keys);
        Assert.True(f.Logged(url + " -> héllo body"));
        // The key is a secret: it reaches the server and no log line.
        Assert.DoesNotContain(f.Log, l => l.text.Contains("s3cret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task HttpGet_of_a_missing_page_or_a_refused_connection_answers_false_with_the_error_and_logs_it(bool missing)
    {
        await using var server = new LoopbackServer();
        using var f = Booted();
        var url = missing ? server.Url("/absent") : RefusedUrl();
        f.Lua($"CS.VuziVevide.NetworkManager.HttpGet('{url}', 'k', function(ok, text) got = {{ ok = ok, text = text }} end)");
        WaitFor(f, "got ~= nil");
        Assert.False(f.Global<bool>("got.ok"));
        var error = f.Global<string>("got.text");
        Assert.False(string.IsNullOrEmpty(error));
        if (missing)
            Assert.Contains("404", error, StringComparison.Ordinal);
        // The logged line is built from the same error text the callback received, so the script
        // and the log must agree.
        Assert.Contains(url + " -> " + error, f.Errors);
    }

    [Fact]
    public async Task HttpDownload_writes_the_file_into_the_persistent_folder_and_a_missing_page_leaves_no_file()
    {
        await using var server = new LoopbackServer();
        server.Answer("/file.txt", Encoding.UTF8.GetBytes("downloaded text"));
        using var f = Booted();
        var good = server.Url("/file.txt");
        var bad = server.Url("/gone.txt");
        // Both downloads are started before a frame is stepped, and each writes its own key, so
        // their finishing order does not matter.
        f.Lua($$"""
            results = {}
            CS.VuziVevide.NetworkManager.HttpDownload('{{good}}', 'downloads/a.txt', function(ok) results.a = ok end)
            CS.VuziVevide.NetworkManager.HttpDownload('{{bad}}', 'downloads/b.txt', function(ok) results.b = ok end)
            """);
        // The wait tests for nil and not for truth, because false is the answer expected from the
        // second download.
        WaitFor(f, "results.a ~= nil and results.b ~= nil");
        Assert.True(f.Global<bool>("results.a"));
        Assert.False(f.Global<bool>("results.b"));
        Assert.Equal("downloaded text", File.ReadAllText(Path.Combine(f.Data, "downloads", "a.txt")));
        // Listing the folder shows more than the absence of b.txt: a partial file left there under
        // another name would fail as well.
        Assert.Equal(["a.txt"], Directory.GetFiles(Path.Combine(f.Data, "downloads")).Select(Path.GetFileName));
        Assert.True(f.Logged("下载文件成功 " + good));
        Assert.Contains("下载文件失败 " + bad, f.Errors);
    }

    /// <summary>
    /// The cases are an empty address, an empty path, a nil path, a path that climbs out of the
    /// data folder and an absolute one. Attribute arguments must be constants, so URL and {root}
    /// are placeholders filled in once the server and the fixture exist.
    /// </summary>
    [Theory]
    [InlineData("", "x.txt")]
    [InlineData("URL", "")]
    [InlineData("URL", "nil")]
    [InlineData("URL", "../outside.txt")]
    [InlineData("URL", "{root}/outside.txt")]
    public async Task HttpDownload_whose_set_up_fails_answers_false_after_the_call_returned_and_writes_nothing(string url, string path)
    {
        await using var server = new LoopbackServer();
        server.Answer("/file.txt", Encoding.UTF8.GetBytes("x"));
        using var f = Booted();
        var address = url == "URL" ? server.Url("/file.txt") : url;
        // An absolute path outside the data folder, in this test's own folder.
        path = path.Replace("{root}", f.Root, StringComparison.Ordinal);
        // A bare nil has to reach Lua without quotes, otherwise the script would pass the
        // four-character path 'nil' with its quotes stripped to a valid name.
        var pathLua = path == "nil" ? "nil" : $"'{path}'";
        f.Lua($"got = nil; CS.VuziVevide.NetworkManager.HttpDownload('{address}', {pathLua}, function(ok) got = ok end); before = got == nil");
        Assert.True(f.Global<bool>("before"));
        WaitFor(f, "got ~= nil");
        Assert.False(f.Global<bool>("got"));
        Assert.Contains("下载文件失败 " + address, f.Errors);
        // The server could have answered /file.txt, so an empty list shows that the bad path was
        // rejected before a request went out.
        Assert.Empty(server.Received);
        var outside = Path.Combine(f.Root, "outside.txt");
        Assert.False(File.Exists(outside) && path.StartsWith('/') && File.ReadAllText(outside) == "x");
    }

    [Fact]
    public async Task A_request_running_across_a_script_restart_completes_is_released_and_does_not_call_the_old_runtime()
    {
        await using var server = new LoopbackServer();
        // The handler waits on this gate, which keeps the request open for as long as the test
        // needs. The token ends the wait if the server cancels it first.
        var gate = new TaskCompletionSource();
        server.Route("/slow", async (s, ct) =>
        {
            await gate.Task.WaitAsync(ct);
            var body = Encoding.UTF8.GetBytes("late");
            await LoopbackServer.WriteHead(s, 200, body.Length, [], ct);
            await s.WriteAsync(body, ct);
        });
        using var f = Booted();
        var url = server.Url("/slow");
        f.Lua($"CS.VuziVevide.NetworkManager.HttpGet('{url}', nil, function(ok, text) CS.HostEngine.Debug.LogError('old runtime called') end)");
        // The restart must come after the server has seen the request. Otherwise the request might
        // not yet be running when the runtimes are swapped.
        Assert.True(Steps.Until(() => f.Step(), () => !server.Received.IsEmpty));
        var old = LuaManager.runtime;
        LuaManager.RestartLua("Startup", Entrance.Settings);
        // Both halves are needed: a null runtime also differs from the old one, but is not a
        // finished restart.
        Assert.True(Steps.Until(() => f.Step(), () => LuaManager.runtime is not null && LuaManager.runtime != old));
        gate.SetResult();
        // This line shows that the request completed on the host side, so the missing callback
        // below cannot be put down to a request that was dropped. The extra step gives a callback
        // queued with the completion a frame in which to show itself.
        Assert.True(Steps.Until(() => f.Step(), () => f.Logged(url + " -> late")));
        f.Step();
        Assert.DoesNotContain(f.Log, l => l.text.Contains("old runtime called", StringComparison.Ordinal));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public async Task HttpGet_against_the_content_tools_server_needs_the_key_it_was_started_with()
    {
        using var f = Booted();
        var folder = Path.Combine(f.Root, "served");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "motd.txt"), "served by vv");
        // Port 0 again leaves the choice to the system, so the address can be built only after
        // Start, from EndPoint. TextWriter.Null discards what the server writes.
        var server = new VuziVevide.Tool.Serving.StaticFileServer(folder, IPAddress.Loopback, 0, TextWriter.Null, apiKey: "demo-key");
        await using var _ = server;
        server.Start();
        var url = $"http://127.0.0.1:{server.EndPoint.Port}/motd.txt";
        // The same file is asked for twice, so the key is the only difference between the two
        // answers.
        f.Lua($$"""
            local N = CS.VuziVevide.NetworkManager
            N.HttpGet('{{url}}', 'demo-key', function(ok, text) with = { ok = ok, text = text } end)
            N.HttpGet('{{url}}', nil, function(ok, text) without = { ok = ok, text = text } end)
            """);
        WaitFor(f, "with ~= nil and without ~= nil");
        Assert.Equal((true, "served by vv"), (f.Global<bool>("with.ok"), f.Global<string>("with.text")));
        Assert.False(f.Global<bool>("without.ok"));
        Assert.Contains("401", f.Global<string>("without.text"), StringComparison.Ordinal);
    }
}
