using System.Text.Json;
using HostEngine;

namespace VuziVevide;

/// <summary>
/// The shell's side of the native SDK: at boot it asks the activity for the application information
/// (among it the content-server address and the script key), afterwards it forwards the scripts'
/// JSON requests. Answers and events come back through <see cref="Entrance"/>. Main thread only.
/// </summary>
public static class SdkManager
{
    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    /// <summary>True once <see cref="Init"/> received and parsed the application information.</summary>
    public static bool hasSdk { get; private set; }

    public static string? name { get; private set; }

    public static string? group { get; private set; }

    public static string? channel { get; private set; }

    public static string? majorVersion { get; private set; }

    public static string? minorVersion { get; private set; }

    /// <summary>The content-server address.</summary>
    public static string? url { get; private set; }

    /// <summary>Base64 text of the 8-byte script key; never logged.</summary>
    public static string? key { get; private set; }

    private static NativeObject? javaObject;

    /// <summary>The start-up answer of the SDK: seven texts read from a JSON object of the same member names.</summary>
    public sealed class AppInfos
    {
        public string? name;
        public string? group;
        public string? channel;
        public string? majorVersion;
        public string? minorVersion;
        public string? url;
        public string? key;
    }

    /// <summary>Asks the activity for the application information, once; a failure leaves the shell without SDK.</summary>
    public static void Init()
    {
        if (javaObject is not null)
            return;
        try
        {
            javaObject = new NativeClass(NativeSdk.PlayerClassName).GetStatic("currentActivity");
            var text = javaObject.Call("sdkInit");
            var infos = Parse(text);
            if (infos is null)
            {
                Debug.LogError("SdkManager.OnSdkInit: 错误 $" + text);
                return;
            }
            name = infos.name;
            group = infos.group;
            channel = infos.channel;
            majorVersion = infos.majorVersion;
            minorVersion = infos.minorVersion;
            url = infos.url;
            key = infos.key;
            hasSdk = true;
        }
        catch (JsonException e)
        {
            // Only the position: the parser's own text may quote the answer, which holds the key.
            var source = javaObject is DesktopSdkActivity { AnswerFile: { } file } ? $" in \"{file}\"" : string.Empty;
            Debug.LogError($"SDKInit: the SDK answer{source} is not a JSON object of texts (path {e.Path ?? "$"}, line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
        catch (Exception e) when (e is NativeBridgeException or NotSupportedException)
        {
            Debug.LogError("SDKInit: " + e.Message);
        }
    }

    /// <summary>Parses a start-up answer; none for an empty text or a JSON null. Invalid JSON throws <see cref="JsonException"/>.</summary>
    public static AppInfos? Parse(string? text) =>
        string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<AppInfos>(text, ReadOptions);

    /// <summary>Hands a JSON request to the SDK; refused (logged) while there is no SDK.</summary>
    public static void Call(string json)
    {
        if (!hasSdk || javaObject is null)
        {
            Debug.LogError("SdkCall: SDK没有初始化或者不存在");
            return;
        }
        try
        {
            javaObject.Call("sdkCall", json);
        }
        catch (NativeBridgeException e)
        {
            Debug.LogError("SdkCall: " + e.Message);
        }
    }

    internal static void Reset()
    {
        javaObject = null;
        hasSdk = false;
        name = group = channel = majorVersion = minorVersion = url = key = null;
    }
}
