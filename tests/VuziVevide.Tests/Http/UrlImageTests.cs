/*
 * Tests the path from a URL to a displayed sprite: UrlImage asks UrlSpriteManager, which
 * downloads, decodes, caches and then answers. The cache is static, so Booted resets it before
 * each fixture starts. Tests step frames until a sprite, a cache entry or an error appears, then
 * compare sprites and the server's request count. Where timing matters, a gate in the server's
 * handler holds the answer back until the test has replaced, destroyed or restarted something.
 */
using HostEngine;

namespace VuziVevide.Tests.Http;

/// <summary>The URL sprite cache and the URL image widget against a real loopback server.</summary>
public sealed class UrlImageTests
{
    /// <summary>
    /// Makes a solid-colour image. Where two images compete, tests give them different sizes, so
    /// the sprite's width tells which one is shown.
    /// </summary>
    internal static byte[] Png(int width, int height, Color32 colour)
    {
        var canvas = new SoftwareCanvas(width, height);
        Array.Fill(canvas.pixels, colour);
        return canvas.EncodePng();
    }

    /// <summary>
    /// Reset comes first because cached sprites would otherwise outlast the fixture that made them.
    /// The canvas is read only after Boot. The caller disposes the fixture.
    /// </summary>
    private static (BootFixture Fixture, Transform Canvas) Booted()
    {
        UrlSpriteManager.Reset();
        var f = new BootFixture(EntranceTests.Modules(""));
        f.Boot();
        return (f, UIManager.canvas!.transform);
    }

    /// <summary>
    /// The Image goes on the object before the UrlImage, so it is already there for the component
    /// that fills it. Both are returned: one to set URLs on, the other to see the result.
    /// </summary>
    private static (UrlImage Url, Image Image) NewImage(Transform parent)
    {
        var go = new GameObject("Avatar", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        return (go.AddComponent<UrlImage>(), image);
    }

    private static void Until(BootFixture f, Func<bool> done, string what) =>
        Assert.True(Steps.Until(() => f.Step(), done), "timed out waiting for " + what);

    [Fact]
    public async Task Two_images_of_one_URL_make_one_request_share_one_sprite_and_a_cached_URL_answers_at_once()
    {
        await using var server = new LoopbackServer();
        server.Answer("/a.png", Png(4, 2, new Color32(255, 0, 0, 255)));
        var (f, canvas) = Booted();
        using var _ = f;
        var url = server.Url("/a.png");
        var (first, firstImage) = NewImage(canvas);
        var (second, secondImage) = NewImage(canvas);
        // Both URLs are set before a frame is stepped, so the second demand arrives while nothing
        // is cached yet. It must join the running download for the count of one to hold.
        first.url = url;
        second.url = url;
        Until(f, () => firstImage.sprite is not null && secondImage.sprite is not null, "both sprites");
        Assert.Single(server.Requests);
        Assert.Same(firstImage.sprite, secondImage.sprite);
        var sprite = firstImage.sprite!;
        // The pivot is in pixels, so it is divided by the size: 2/4 and 1/2 both give 0.5, the
        // centre of the 4 by 2 image.
        Assert.Equal((4f, 2f, 0.5f, 0.5f, 100f), (sprite.rect.width, sprite.rect.height, sprite.pivot.x / sprite.rect.width, sprite.pivot.y / sprite.rect.height, sprite.pixelsPerUnit));
        Assert.False(EngineObject.IsDestroyed(sprite));

        Sprite? answered = null;
        // No frame is stepped between this call and the assertion, so a cached sprite has to be
        // handed over inside LoadSprite itself.
        UrlSpriteManager.LoadSprite(url, (_, s) => answered = s);
        Assert.Same(sprite, answered);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task A_late_answer_for_a_replaced_URL_is_ignored_and_a_destroyed_image_is_skipped()
    {
        await using var server = new LoopbackServer();
        var gate = new TaskCompletionSource();
        var slowBody = Png(2, 2, new Color32(0, 255, 0, 255));
        // The slow answer stays back until the gate opens, which lets the fast one arrive first
        // although it was asked for later.
        server.Route("/slow.png", async (s, ct) =>
        {
            await gate.Task.WaitAsync(ct);
            await LoopbackServer.WriteHead(s, 200, slowBody.Length, [], ct);
            await s.WriteAsync(slowBody, ct);
        });
        server.Answer("/fast.png", Png(3, 3, new Color32(0, 0, 255, 255)));
        var (f, canvas) = Booted();
        using var _ = f;
        var (image, shown) = NewImage(canvas);
        var (doomed, doomedImage) = NewImage(canvas);
        image.url = server.Url("/slow.png");
        doomed.url = server.Url("/slow.png");
        image.url = server.Url("/fast.png");
        Until(f, () => shown.sprite is not null, "the second URL's sprite");
        Assert.Equal(3f, shown.sprite!.rect.width);
        // The step after Destroy lets the destruction take effect before the slow answer is
        // released to the image that wanted it.
        EngineObject.Destroy(doomed.gameObject);
        f.Step();
        gate.SetResult();
        // Waiting on the cache shows that the late download was completed and kept. Only its
        // delivery is dropped: the image must still show the sprite of width 3, not the one of
        // width 2.
        Until(f, () => UrlSpriteManager.GetCached(server.Url("/slow.png")) is not null, "the first URL's download");
        f.Step();
        Assert.Equal(3f, shown.sprite!.rect.width);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public async Task An_empty_URL_clears_the_image_without_a_request_and_a_failed_download_keeps_what_was_shown()
    {
        await using var server = new LoopbackServer();
        server.Answer("/a.png", Png(2, 2, new Color32(255, 255, 255, 255)));
        // This answer succeeds as HTTP but cannot be decoded as an image, while /missing.png fails
        // at the server. The two cover different points of failure.
        server.Answer("/broken.png", "not an image"u8.ToArray());
        var (f, canvas) = Booted();
        using var _ = f;
        var (image, shown) = NewImage(canvas);
        image.url = server.Url("/a.png");
        Until(f, () => shown.sprite is not null, "the sprite");
        var sprite = shown.sprite;
        // The broken URL is replaced before it can answer, yet its failure is still reported,
        // which is why two errors are awaited.
        image.url = server.Url("/broken.png");
        image.url = server.Url("/missing.png");
        Until(f, () => f.Errors.Count() == 2, "both failures");
        Assert.Same(sprite, shown.sprite);
        Assert.Contains(f.Errors, e => e.StartsWith("Error downloading image: url=" + server.Url("/missing.png") + " ", StringComparison.Ordinal));
        var requests = server.Requests.Count;
        // Clearing happens within the assignment, since no frame is stepped before the check. The
        // steps further down give an unwanted request time to show up in the count.
        image.url = null;
        Assert.Null(shown.sprite);
        image.url = "";
        Assert.Null(shown.sprite);
        f.Step(3);
        Assert.Equal(requests, server.Requests.Count);
    }

    [Fact]
    public async Task A_download_of_a_URL_whose_sprite_was_destroyed_replaces_it_and_frees_the_old_texture()
    {
        await using var server = new LoopbackServer();
        server.Answer("/a.png", Png(2, 2, new Color32(255, 255, 255, 255)));
        var (f, _) = Booted();
        using var __ = f;
        var url = server.Url("/a.png");
        Sprite? first = null;
        UrlSpriteManager.LoadSprite(url, (_, s) => first = s);
        Until(f, () => first is not null, "the first sprite");
        // Only the sprite is destroyed here, not its texture. A destroyed entry must not be served
        // from the cache, so the next LoadSprite downloads again.
        EngineObject.Destroy(first);
        f.Step();
        Sprite? second = null;
        UrlSpriteManager.LoadSprite(url, (_, s) => second = s);
        Until(f, () => second is not null, "the second sprite");
        // Gives the destruction of the old texture a frame to take effect. The managed reference
        // in first stays usable, so its texture can still be inspected.
        f.Step();
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsDestroyed(first!.texture));
        Assert.Same(second, UrlSpriteManager.GetCached(url));
    }

    [Fact]
    public async Task A_download_running_across_a_script_restart_still_fills_the_cache_without_calling_the_old_runtime()
    {
        await using var server = new LoopbackServer();
        var gate = new TaskCompletionSource();
        var body = Png(2, 2, new Color32(9, 9, 9, 255));
        server.Route("/late.png", async (s, ct) =>
        {
            await gate.Task.WaitAsync(ct);
            await LoopbackServer.WriteHead(s, 200, body.Length, [], ct);
            await s.WriteAsync(body, ct);
        });
        var (f, _) = Booted();
        using var __ = f;
        var url = server.Url("/late.png");
        // If the old callback ran it would log an error, and the empty error list at the end would
        // catch it.
        f.Lua($"CS.VuziVevide.UrlSpriteManager.LoadSprite('{url}', function(u, s) CS.HostEngine.Debug.LogError('old runtime called') end)");
        Until(f, () => !server.Received.IsEmpty, "the request");
        var old = LuaManager.runtime;
        LuaManager.RestartLua("Startup", Entrance.Settings);
        Until(f, () => LuaManager.runtime is not null && LuaManager.runtime != old, "the restart");
        gate.SetResult();
        Until(f, () => UrlSpriteManager.GetCached(url) is not null, "the sprite");
        // Asked from the new runtime, the URL is answered within the call. Together with the
        // single request, this shows that the download begun under the old runtime filled the
        // cache.
        f.Lua($"hit = false; CS.VuziVevide.UrlSpriteManager.LoadSprite('{url}', function(u, s) hit = true end)");
        Assert.True(f.Global<bool>("hit"));
        Assert.Single(server.Requests);
        Assert.Empty(f.Errors);
    }
}
