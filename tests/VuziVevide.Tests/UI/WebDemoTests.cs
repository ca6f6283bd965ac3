using System.Net;
using HostEngine;
using VuziVevide.Tool.Serving;

namespace VuziVevide.Tests.UI;

/// <summary>The demo content's web and 3D window against two real content-tool servers on loopback.</summary>
public sealed class WebDemoTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VuziVevide.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task The_web_window_shows_avatars_the_fetched_text_the_downloaded_file_and_a_model()
    {
        UrlSpriteManager.Reset();
        var root = RepoRoot();
        using var f = new BootFixture(new Dictionary<string, string>(), contentFolder: Path.Combine(root, "samples", "Demo", "Assets"));
        var images = Path.Combine(f.Root, "www");
        var texts = Path.Combine(f.Root, "texts");
        Directory.CreateDirectory(images);
        Directory.CreateDirectory(texts);
        foreach (var (name, colour) in new[] { ("avatar-1.png", new Color32(255, 0, 0, 255)), ("avatar-2.png", new Color32(0, 255, 0, 255)), ("avatar-3.png", new Color32(0, 0, 255, 255)) })
            File.WriteAllBytes(Path.Combine(images, name), Http.UrlImageTests.Png(8, 8, colour));
        File.Copy(Path.Combine(root, "samples", "Demo", "Web", "texts", "notes.txt"), Path.Combine(images, "notes.txt"));
        File.Copy(Path.Combine(root, "samples", "Demo", "Web", "texts", "motd.txt"), Path.Combine(texts, "motd.txt"));
        var key = File.ReadAllLines(Path.Combine(root, "samples", "Demo", "Web", "api-key.txt"))[0];
        var imageServer = new StaticFileServer(images, IPAddress.Loopback, 0, TextWriter.Null);
        var textServer = new StaticFileServer(texts, IPAddress.Loopback, 0, TextWriter.Null, apiKey: key);
        await using var a = imageServer;
        await using var b = textServer;
        imageServer.Start();
        textServer.Start();
        f.Boot();
        f.Step(3);
        Assert.Null(UIManager.GetLayer(11)!.Find("WebPanel"));
        f.Activity.RaiseEvent($$"""{"event":"webserver","images":"http://127.0.0.1:{{imageServer.EndPoint.Port}}/","texts":"http://127.0.0.1:{{textServer.EndPoint.Port}}/"}""");

        UIComponent? Find() => UIManager.GetLayer(11)!.GetComponentsInChildren<UIComponent>().SingleOrDefault(c => c.name.StartsWith("WebPanel", StringComparison.Ordinal));
        Assert.True(Steps.Until(() => f.Step(), () => Find() is not null), "the web window did not open");
        var panel = Find()!;
        Text Label(string name) => panel.GetWidget<Text>("Dock > Window > " + name)!;
        Image Avatar(int i) => panel.GetWidget<Image>("Dock > Window > Avatars > Avatar" + i)!;
        Assert.True(Steps.Until(() => f.Step(), () =>
            Label("Downloaded").text.Contains("HttpDownload", StringComparison.Ordinal) && Label("Fetched").text.Contains("Message of the day", StringComparison.Ordinal)
            && Enumerable.Range(1, 4).All(i => Avatar(i).sprite is not null)), string.Join(" | ", f.Errors));
        Assert.Same(Avatar(1).sprite, Avatar(3).sprite);
        Assert.Equal(3, UrlSpriteManager.downloadsStarted);
        var view = panel.GetWidget<RawImageModel>("Dock > Window > ModelFrame > Model")!;
        Assert.Equal("Robot", view.root!.GetChild(0).name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Same(view.texture, view.GetComponent<RawImage>()!.texture);
        Assert.Empty(f.Errors);
    }
}
