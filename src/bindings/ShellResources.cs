using System.Text;
using HostEngine.Lua;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The path rule, template copies, the two folders' text files and MD5 digests, for the scripts.</summary>
    private static void ShellResources(LuaBindings b)
    {
        b.Class(typeof(ResourceManager)).Members(
            nameof(ResourceManager.GetAssetBundleName), nameof(ResourceManager.LoadPrefab),
            nameof(ResourceManager.ReadAllTextFromStreaming), nameof(ResourceManager.ReadAllTextFromPersistent))
            .StackFunction(nameof(ResourceManager.GetMD5), GetMD5OnStack);
        b.Class<ResourceManager.AssetBundleName>().ReadOnly(nameof(ResourceManager.AssetBundleName.bundle), nameof(ResourceManager.AssetBundleName.name));
    }

    // Both forms under one name: a path (which may not leave the folder it names) or a byte stream.
    private static int GetMD5OnStack(ref LuaStack stack)
    {
        var type = stack.Top >= 1 ? stack.TypeAt(1) : LuaType.None;
        string digest = type switch
        {
            LuaType.String => ResourceManager.GetMD5OfScriptPath(Encoding.UTF8.GetString(stack.ToUtf8(1))),
            _ when stack.ToObject(1) is Stream stream => ResourceManager.GetMD5(stream),
            _ => throw new ArgumentException("ResourceManager.GetMD5 takes a file path or a byte stream, not a " + type.ToString().ToLowerInvariant()),
        };
        stack.PushString(digest);
        return 1;
    }
}
