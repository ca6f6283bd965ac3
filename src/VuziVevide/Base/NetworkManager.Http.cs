// Plain HTTP for the scripts: a GET that answers with the body text (optionally with an API key
// header) and a GET that streams the body into a file of the persistent folder. Both run as
// routines on the boot component, not on the script host, so a script restart neither strands a
// request unreleased nor stops it halfway; an answer that arrives for a runtime a restart threw away
// is dropped instead of calling into it. The API key is sent, never logged.
using System.Collections;
using HostEngine;

namespace VuziVevide;

public static partial class NetworkManager
{
    /// <summary>The request header that carries the API key of <see cref="HttpGet"/>.</summary>
    public const string ApiKeyHeader = "X-Api-Key";

    /// <summary>
    /// Script-facing. GETs <paramref name="url"/> and calls <c>callback(true, body text)</c> or
    /// <c>callback(false, error text)</c> on the main thread in a later frame; a non-empty
    /// <paramref name="key"/> goes along as the one "X-Api-Key" header. Returns at once.
    /// </summary>
    public static void HttpGet(string? url, string? key, Action<bool, string>? callback)
    {
        if (!StartOnHost(HttpGetRoutine(url ?? "", key, callback)))
            Deliver(callback, false, "no routine host: the boot component does not exist");
    }

    /// <summary>
    /// Script-facing. GETs <paramref name="url"/> into the file <paramref name="path"/> (relative to
    /// the persistent folder, or a full path inside it) and calls <c>callback(ok)</c> on the main
    /// thread in a later frame; the file appears whole or not at all. A set-up that fails (empty
    /// address, empty path or one outside the persistent folder) answers false as well. Returns at once.
    /// </summary>
    public static void HttpDownload(string? url, string? path, Action<bool>? callback)
    {
        if (!StartOnHost(HttpDownloadRoutine(url ?? "", path, callback)))
        {
            Debug.LogError("下载文件失败 " + url);
            Deliver(callback, false);
        }
    }

    private static bool StartOnHost(IEnumerator routine)
    {
        var host = routineHost();
        if (EngineObject.IsDestroyed(host))
            return false;
        host!.StartCoroutine(routine);
        return true;
    }

    private static IEnumerator HttpGetRoutine(string url, string? key, Action<bool, string>? callback)
    {
        Debug.Log(url);
        WebRequest? request = null;
        string? setupError = null;
        try
        {
            request = WebRequest.Get(url);
            if (!string.IsNullOrEmpty(key))
                request.SetRequestHeader(ApiKeyHeader, key);
        }
        catch (ArgumentException e)
        {
            // The message names the header, never its value.
            setupError = e.Message;
        }

        try
        {
            if (setupError is null)
                yield return request!.SendWebRequest();
            else
                yield return null;
            if (callback is null)
                yield break;
            if (setupError is null && request!.result == WebRequestResult.Success)
            {
                var text = request.downloadHandler?.text ?? "";
                Debug.Log(url + " -> " + text);
                Deliver(callback, true, text);
            }
            else
            {
                var error = setupError ?? request!.error;
                if (string.IsNullOrEmpty(error))
                    error = request!.result.ToString();
                Debug.LogError(url + " -> " + error);
                Deliver(callback, false, error);
            }
        }
        finally
        {
            request?.Dispose();
        }
    }

    private static IEnumerator HttpDownloadRoutine(string url, string? path, Action<bool>? callback)
    {
        var file = ScriptPaths.Inside(Application.persistentDataPath, path, out var reason);
        if (string.IsNullOrEmpty(url))
            reason = "the address is empty";
        if (file is null || string.IsNullOrEmpty(url))
        {
            Debug.LogWarning("HttpDownload: " + reason);
            Debug.LogError("下载文件失败 " + url);
            // A routine's first step runs inside the call: the answer waits for the next frame, as a download's would.
            yield return null;
            Deliver(callback, false);
            yield break;
        }

        var handler = new DownloadHandlerFile(file);
        var request = new WebRequest(url, handler);
        try
        {
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success)
            {
                Debug.Log("下载文件成功 " + url);
                Deliver(callback, true);
            }
            else
            {
                Debug.LogError("下载文件失败 " + url);
                Deliver(callback, false);
            }
        }
        finally
        {
            // The request releases its handler with it.
            request.Dispose();
        }
    }

    private static void Deliver(Action<bool, string>? callback, bool ok, string text)
    {
        if (callback is not null && !ScriptCallbacks.IsStale(callback))
            callback(ok, text);
    }

    private static void Deliver(Action<bool>? callback, bool ok)
    {
        if (callback is not null && !ScriptCallbacks.IsStale(callback))
            callback(ok);
    }
}
