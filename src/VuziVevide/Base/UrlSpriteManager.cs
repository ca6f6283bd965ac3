// Images addressed by URL, downloaded once and kept as sprites for the life of the process. Loads
// of a URL that is still downloading join that download, so every image asking for it gets the one
// sprite (two downloads would have the second destroy the sprite the first had just handed out).
// Downloads run as routines on the boot component: a script restart neither stops them nor drops
// the cache, and answers meant for a runtime the restart threw away are dropped. Main thread only.
using System.Collections;
using HostEngine;

namespace VuziVevide;

/// <summary>The process-wide cache of sprites by URL (exact, case-sensitive), filled by downloads. Main thread only.</summary>
public static class UrlSpriteManager
{
    private static readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<string, Sprite>>> loading = new(StringComparer.Ordinal);

    /// <summary>Pixels per unit of the sprites made from downloaded images.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>The long-lived component the downloads run on: the boot component.</summary>
    internal static Func<Behaviour?> routineHost = static () => Entrance.Instance;

    /// <summary>Downloads started so far (diagnostics, tests and benchmarks).</summary>
    public static int downloadsStarted { get; private set; }

    /// <summary>
    /// Script-facing. Calls <c>callback(url, sprite)</c> with the sprite of <paramref name="url"/>: at once,
    /// before returning, when it is cached; otherwise once its download finished (joining a download
    /// of the same URL already under way), or never when the download fails (the error is logged).
    /// An empty URL is ignored.
    /// </summary>
    public static void LoadSprite(string? url, Action<string, Sprite>? callback)
    {
        if (string.IsNullOrEmpty(url) || callback is null)
            return;
        // A sprite destroyed by someone else no longer counts as cached: it is downloaded again.
        if (sprites.TryGetValue(url, out var cached) && !EngineObject.IsDestroyed(cached))
        {
            callback(url, cached);
            return;
        }
        if (loading.TryGetValue(url, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        var host = routineHost();
        if (EngineObject.IsDestroyed(host))
        {
            Debug.LogError("Error downloading image: url=" + url + " no routine host: the boot component does not exist");
            return;
        }
        loading[url] = [callback];
        downloadsStarted++;
        host!.StartCoroutine(Download(url));
    }

    /// <summary>The cached sprite of <paramref name="url"/>, or none.</summary>
    public static Sprite? GetCached(string url) =>
        sprites.TryGetValue(url, out var sprite) && !EngineObject.IsDestroyed(sprite) ? sprite : null;

    /// <summary>True while a download of <paramref name="url"/> is under way.</summary>
    public static bool IsLoading(string url) => loading.ContainsKey(url);

    private static IEnumerator Download(string url)
    {
        var request = WebRequest.GetTexture(url);
        try
        {
            yield return request.SendWebRequest();
            var waiting = loading.Remove(url, out var list) ? list : [];
            var texture = (request.downloadHandler as DownloadHandlerTexture)?.texture;
            if (request.result != WebRequestResult.Success || texture is null)
            {
                Debug.LogError("Error downloading image: url=" + url + " " + request.error);
                yield break;
            }

            var sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f), PixelsPerUnit);
            sprite.name = url;
            if (sprites.Remove(url, out var old))
                DestroyWithTexture(old);
            sprites[url] = sprite;
            foreach (var callback in waiting)
            {
                if (ScriptCallbacks.IsStale(callback))
                    continue;
                try
                {
                    callback(url, sprite);
                }
                catch (Exception e)
                {
                    // One failing receiver must not keep the sprite from the others.
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            loading.Remove(url);
            request.Dispose();
        }
    }

    // The texture was made for this sprite alone: it goes with it, so nothing keeps its pixels.
    private static void DestroyWithTexture(Sprite sprite)
    {
        var texture = sprite.texture;
        EngineObject.Destroy(sprite);
        if (!EngineObject.IsDestroyed(texture))
            EngineObject.Destroy(texture);
    }

    /// <summary>Forgets the cache and the downloads under way (tests; a new engine session).</summary>
    internal static void Reset()
    {
        sprites.Clear();
        loading.Clear();
        downloadsStarted = 0;
    }
}
