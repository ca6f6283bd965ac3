namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The shell's content area: the patch run the scripts start and poll, and the content's text files.</summary>
    private static void ShellBundles(HostEngine.Lua.LuaBindings b)
    {
        b.Class(typeof(BundleManager)).Members(
            nameof(BundleManager.CheckVersion), nameof(BundleManager.Download),
            nameof(BundleManager.GetDownloadedCount), nameof(BundleManager.GetTotalCount),
            nameof(BundleManager.GetDownloadedSize), nameof(BundleManager.GetTotalSize),
            nameof(BundleManager.GetProgress), nameof(BundleManager.IsDone), nameof(BundleManager.IsError),
            nameof(BundleManager.Error));
        b.Class(typeof(ResourceManager)).Members(nameof(ResourceManager.ReadAllTextFromTexts));
    }
}
