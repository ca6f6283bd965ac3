namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>Plain HTTP for the scripts: a GET answering with text, and a GET into a file, and images shown from a URL.</summary>
    private static void ShellHttp(HostEngine.Lua.LuaBindings b)
    {
        b.Class(typeof(NetworkManager)).Members(nameof(NetworkManager.HttpGet), nameof(NetworkManager.HttpDownload));
        b.Delegate<Action<bool, string>>();
        b.Class(typeof(UrlSpriteManager)).Members(nameof(UrlSpriteManager.LoadSprite));
        b.Delegate<Action<string, HostEngine.Sprite>>();
        b.Class<UrlImage>().Members(nameof(UrlImage.url));
    }
}
