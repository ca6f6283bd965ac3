using System.Diagnostics;
using System.Net;
using HostEngine;
using VuziVevide;
using VuziVevide.Tool.Serving;

namespace Bench.Http;

/// <summary>
/// What the URL-image benchmarks share: a headless engine, a long-lived routine host for the
/// downloads, and the content tool's static server on loopback serving one small generated PNG.
/// </summary>
internal sealed class HttpBench : IAsyncDisposable
{
    private readonly string folder;
    private readonly StaticFileServer server;

    public sealed class Host : Behaviour
    {
    }

    public HttpBench()
    {
        folder = Directory.CreateTempSubdirectory("vv-bench-http-").FullName;
        var canvas = new SoftwareCanvas(32, 32);
        Array.Fill(canvas.pixels, new Color32(200, 80, 40, 255));
        File.WriteAllBytes(Path.Combine(folder, "avatar.png"), canvas.EncodePng());
        Engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = folder, packagedDataPath = folder });
        LogSinks.Console = false;
        var host = new GameObject("Downloads").AddComponent<Host>();
        UrlSpriteManager.routineHost = () => host;
        server = new StaticFileServer(folder, IPAddress.Loopback, 0, TextWriter.Null);
        server.Start();
        Image = $"http://127.0.0.1:{server.EndPoint.Port}/avatar.png";
    }

    public Engine Engine { get; }

    /// <summary>The served image's address; a query makes a new, uncached URL of the same file.</summary>
    public string Image { get; }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after ten seconds rather than hang a run.</summary>
    public void RunUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("the download did not finish");
            Engine.RunFrame();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        Engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
