/*
 * Registers the classes at the shell's centre on the registry that Create passes in. Most are
 * handed over with typeof, a form that also takes static classes, which C# rejects as type
 * arguments. Names go either to Members or to ReadOnly, and that choice decides how a value is
 * offered to scripts. UIManager and BundleManager are opened again in ShellUI and ShellBundles
 * with other names, so read both places before adding or removing a member.
 */
namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The shell's application core: script host, SDK bridge, settings, screen, JSON, math helpers, UI canvas.</summary>
    private static void Shell(HostEngine.Lua.LuaBindings b)
    {
        b.Class(typeof(LuaManager)).Members(
            nameof(LuaManager.StartCoroutine), nameof(LuaManager.StopCoroutine), nameof(LuaManager.SetSendLogToServer),
            nameof(LuaManager.FullGc), nameof(LuaManager.RestartLua));
        // Call goes through Members, while the values describing the SDK go through ReadOnly and
        // are offered for reading.
        b.Class(typeof(SdkManager)).Members(nameof(SdkManager.Call)).ReadOnly(
            nameof(SdkManager.hasSdk), nameof(SdkManager.name), nameof(SdkManager.group), nameof(SdkManager.channel),
            nameof(SdkManager.majorVersion), nameof(SdkManager.minorVersion), nameof(SdkManager.url), nameof(SdkManager.key));
        // logBundle, singleItemMaxCount and logNetwork stand in Members, so this call does not
        // mark them read-only.
        b.Class(typeof(SettingManager)).Members(
            nameof(SettingManager.logBundle), nameof(SettingManager.singleItemMaxCount), nameof(SettingManager.logNetwork),
            nameof(SettingManager.SetButtonAudioClip), nameof(SettingManager.SetToggleAudioClip), nameof(SettingManager.SetGrayUIMaterial),
            nameof(SettingManager.RegisterRenderPipelineSettings), nameof(SettingManager.SetRenderPipeline),
            nameof(SettingManager.SetFrameRate), nameof(SettingManager.SetSleepTimeout), nameof(SettingManager.SetSleepNeverSleep),
            nameof(SettingManager.SetSleepSystemSetting));
        b.Class(typeof(ScreenManager)).Members(nameof(ScreenManager.AddListener), nameof(ScreenManager.RemoveListener)).ReadOnly(
            nameof(ScreenManager.size), nameof(ScreenManager.safeArea), nameof(ScreenManager.resolution));
        // Scripts read and write JSON on the stack itself: no C# string or table handle in between.
        b.Class(typeof(Json)).StackFunction(nameof(Json.Deserialize), Json.DeserializeOnStack).StackFunction(nameof(Json.Serialize), Json.SerializeOnStack);
        // nameof gives just the last part of a name: nameof(MathfOld.Gcd) passes "Gcd". Renaming a
        // method in C# therefore changes the name registered for scripts too.
        b.Class(typeof(MathfOld)).Members(
            nameof(MathfOld.kEpsilon), nameof(MathfOld.EmptyFlags), nameof(MathfOld.FullFlags),
            nameof(MathfOld.ToString36), nameof(MathfOld.TryParse36), nameof(MathfOld.ToString62), nameof(MathfOld.TryParse62),
            nameof(MathfOld.Compare), nameof(MathfOld.IsEven), nameof(MathfOld.IsOdd), nameof(MathfOld.Square), nameof(MathfOld.Gcd),
            nameof(MathfOld.BinarySearch0), nameof(MathfOld.BinarySearch1), nameof(MathfOld.TryBinarySearch0), nameof(MathfOld.TryBinarySearch1),
            nameof(MathfOld.Hypotenuse), nameof(MathfOld.Harmonic), nameof(MathfOld.Map), nameof(MathfOld.IntervalComparison),
            nameof(MathfOld.LerpAngleUnclamped), nameof(MathfOld.AddFlags), nameof(MathfOld.RemoveFlags), nameof(MathfOld.TestFlags),
            nameof(MathfOld.TestNoFlags), nameof(MathfOld.SetFlags), nameof(MathfOld.GetFlags), nameof(MathfOld.GetLong),
            nameof(MathfOld.GetLongHigh), nameof(MathfOld.GetLongLow));
        // These four values are read-only here; the layer, panel and coordinate functions of
        // UIManager are added in ShellUI.
        b.Class(typeof(UIManager)).ReadOnly(
            nameof(UIManager.canvas), nameof(UIManager.canvasScaler), nameof(UIManager.canvasCamera), nameof(UIManager.canvasTransform));
        // Constructors is called so that a script can create an instance itself and later call
        // Complete on it.
        b.Class<WaitForCompleted>().Constructors().Members(nameof(WaitForCompleted.Complete), nameof(WaitForCompleted.keepWaiting));
        // The demo's first module reports the content version it runs on.
        b.Class(typeof(BundleManager)).Members(nameof(BundleManager.GetPatchVersion));
    }
}
