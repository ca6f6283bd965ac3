/*
 * Runs the demo's web window end to end, once with servers and once without. The first test fills
 * two folders, serves them on loopback, boots the demo and raises a "webserver" event with both
 * addresses, which makes the window open and start loading. The second uses DemoFixture, raises no
 * such event and opens the window through its button, then checks that it blocks clicks to the
 * panel below. Downloads finish in their own time, so the first test polls frame by frame instead
 * of stepping a fixed count.
 */
using System.Net;
using HostEngine;
using VuziVevide.Tool.Serving;

namespace VuziVevide.Tests.UI;

/// <summary>The demo content's web and 3D window against two real content-tool servers on loopback.</summary>
public sealed class WebDemoTests
{
    [Fact]
    public async Task The_web_window_shows_avatars_the_fetched_text_the_downloaded_file_and_a_model()
    {
        // The sprite cache and its download counter are static; the count of 3 asserted below
        // holds only from a clean start.
        UrlSpriteManager.Reset();
        var root = Widgets.WidgetFixture.RepoRoot();
        using var f = new BootFixture(DemoFixture.ShowcaseModules, contentFolder: DemoFixture.ContentFolder);
        var images = Path.Combine(f.Root, "www");
        var texts = Path.Combine(f.Root, "texts");
        Directory.CreateDirectory(images);
        Directory.CreateDirectory(texts);
        foreach (var (name, colour) in new[] { ("avatar-1.png", new Color32(255, 0, 0, 255)), ("avatar-2.png", new Color32(0, 255, 0, 255)), ("avatar-3.png", new Color32(0, 0, 255, 255)) })
            File.WriteAllBytes(Path.Combine(images, name), Http.UrlImageTests.Png(8, 8, colour));
        // The notes file goes to the server without a key and the message of the day to the one
        // that requires it, so the window has to use both.
        File.Copy(Path.Combine(root, "samples", "Demo", "Web", "texts", "notes.txt"), Path.Combine(images, "notes.txt"));
        File.Copy(Path.Combine(root, "samples", "Demo", "Web", "texts", "motd.txt"), Path.Combine(texts, "motd.txt"));
        var key = File.ReadAllLines(Path.Combine(root, "samples", "Demo", "Web", "api-key.txt"))[0];
        // Port 0 lets the system pick a free port, so the real number is read from EndPoint once
        // the server has started.
        var imageServer = new StaticFileServer(images, IPAddress.Loopback, 0, TextWriter.Null);
        var textServer = new StaticFileServer(texts, IPAddress.Loopback, 0, TextWriter.Null, apiKey: key);
        // Disposal runs in reverse order of declaration: both servers stop before the fixture is
        // disposed.
        await using var a = imageServer;
        await using var b = textServer;
        imageServer.Start();
        textServer.Start();
        f.Boot();
        f.Step(3);
        // The window must not open by itself at boot, so its later appearance is due to the event.
        Assert.Null(UIManager.GetLayer(11)!.Find("WebPanel"));
        f.Activity.RaiseEvent($$"""{"event":"webserver","images":"http://127.0.0.1:{{imageServer.EndPoint.Port}}/","texts":"http://127.0.0.1:{{textServer.EndPoint.Port}}/"}""");

        // Returns null until the window exists, which lets the polling below wait for it, and
        // throws if two are open. The prefix match accepts a suffix on the instance's name.
        UIComponent? Find() => UIManager.GetLayer(11)!.GetComponentsInChildren<UIComponent>().SingleOrDefault(c => c.name.StartsWith("WebPanel", StringComparison.Ordinal));
        Assert.True(Steps.Until(() => f.Step(), () => Find() is not null), "the web window did not open");
        var panel = Find()!;
        Text Label(string name) => panel.GetWidget<Text>("Dock > Window > " + name)!;
        Image Avatar(int i) => panel.GetWidget<Image>("Dock > Window > Avatars > Avatar" + i)!;
        // Waits for both texts and all four avatars together. On a timeout the logged errors
        // become the failure message.
        Assert.True(Steps.Until(() => f.Step(), () =>
            Label("Downloaded").text.Contains("HttpDownload", StringComparison.Ordinal) && Label("Fetched").text.Contains("Message of the day", StringComparison.Ordinal)
            && Enumerable.Range(1, 4).All(i => Avatar(i).sprite is not null)), string.Join(" | ", f.Errors));
        // Avatars 1 and 3 share one sprite, so four images need only three downloads.
        Assert.Same(Avatar(1).sprite, Avatar(3).sprite);
        Assert.Equal(3, UrlSpriteManager.downloadsStarted);
        var view = panel.GetWidget<RawImageModel>("Dock > Window > ModelFrame > Model")!;
        Assert.Equal("Robot", view.root!.GetChild(0).name.Replace("(Clone)", "", StringComparison.Ordinal));
        // The RawImage has to show the very texture the model view holds, not merely some texture.
        Assert.Same(view.texture, view.GetComponent<RawImage>()!.texture);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Without_servers_the_button_opens_the_window_over_a_backdrop_that_keeps_clicks_from_the_panel()
    {
        // The demo panel slides in first; its button is clicked where it comes to rest.
        using var demo = new DemoFixture();
        var f = demo.Fixture;
        static UIComponent Find(int layer, string name) => DemoFixture.Find(layer, name);
        void Click(UIComponent ui, string widget) => demo.Click(ui, widget);

        // This click goes through the pointer like a user's, so the toggle button must be visible
        // and uncovered.
        Click(Find(11, "WebToggle"), "OpenButton");
        var web = Find(11, "WebPanel");
        Assert.True(web.gameObject.activeInHierarchy, "the button did not open the window");
        PanelLayout.AssertApart(web, "Dock > Window",
            "Dock > Window > Title", "Dock > Window > CloseButton", "Dock > Window > AvatarCaption", "Dock > Window > Avatars", "Dock > Window > Fetched",
            "Dock > Window > Downloaded", "Dock > Window > ModelFrame", "Dock > Window > ModelCaption", "Dock > Window > Status");
        // No server addresses were announced, so the status line has to say that the image server
        // is not running.
        Assert.StartsWith("图片服务器未启动", web.GetWidget<Text>("Dock > Window > Status")!.text);

        // The demo panel's button lies under the backdrop: a click there does not reach it.
        Click(Find(10, "DemoPanel"), "ClickButton");
        Assert.False(f.Logged("Demo: panel button clicked 1"), "a click went through the web window's backdrop");
        Click(web, "Dock > Window > CloseButton");
        // Gives the window frames to finish closing before its active state is read.
        f.Step(30);
        Assert.False(web.gameObject.activeInHierarchy, "the close button left the window open");
        Click(Find(10, "DemoPanel"), "ClickButton");
        // The logged count is 1, which also shows that the earlier, blocked click was never
        // counted.
        Assert.True(f.Logged("Demo: panel button clicked 1"), string.Join("\n", f.Log.Select(l => l.text)));
        Assert.Empty(f.Errors);
    }
}
