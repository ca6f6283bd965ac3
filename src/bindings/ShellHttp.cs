namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>Plain HTTP for the scripts: a GET answering with text, and a GET into a file.</summary>
    private static void ShellHttp(HostEngine.Lua.LuaBindings b)
    {
        b.Class(typeof(NetworkManager)).Members(nameof(NetworkManager.HttpGet), nameof(NetworkManager.HttpDownload));
        b.Delegate<Action<bool, string>>();
    }
}
