using HostEngine;

namespace VuziVevide;

/// <summary>
/// Run-time switches and shared UI resources the scripts set: log switches, click sounds, the gray
/// UI material, the render pipeline, frame rate and screen sleep. Kept across script restarts.
/// Main thread only.
/// </summary>
public static class SettingManager
{
    /// <summary>The bundle registry and the patcher trace their work as warnings while this is on.</summary>
    public static bool logBundle = true;

    /// <summary>A value kept for the scripts; the shell does not read it.</summary>
    public static int singleItemMaxCount = 3;

    /// <summary>A value kept for the scripts; the shell does not read it (the network manager has its own switch).</summary>
    public static bool logNetwork;

    /// <summary>Played by buttons when clicked.</summary>
    public static AudioClip? buttonClip;

    /// <summary>Played by toggles and toggle groups when their value changes.</summary>
    public static AudioClip? toggleClip;

    /// <summary>The material gray UI effects use.</summary>
    public static Material? grayUIMaterial;

    /// <summary>Loads the button click sound (its bundle stays resident); none when it does not load.</summary>
    public static void SetButtonAudioClip(string path) => buttonClip = ResourceManager.LoadAsset<AudioClip>(path, true);

    /// <summary>Loads the toggle sound (its bundle stays resident); none when it does not load.</summary>
    public static void SetToggleAudioClip(string path) => toggleClip = ResourceManager.LoadAsset<AudioClip>(path, true);

    /// <summary>Loads the gray UI material (its bundle stays resident); none when it does not load.</summary>
    public static void SetGrayUIMaterial(string path) => grayUIMaterial = ResourceManager.LoadAsset<Material>(path, true);

    /// <summary>
    /// Loads the render pipeline's global settings (a render-pipeline asset; its bundle stays
    /// resident) and registers them with the engine's graphics settings; nothing is registered when it
    /// does not load (the loader logs why).
    /// </summary>
    public static void RegisterRenderPipelineSettings(string path)
    {
        if (ResourceManager.LoadAsset<RenderPipelineAsset>(path, true) is { } settings)
            GraphicsSettings.defaultRenderPipeline = settings;
    }

    /// <summary>
    /// Loads the render-pipeline asset at <paramref name="path"/> (resident) and makes it the pipeline
    /// of the current quality level; a path that does not load selects the engine's default pipeline.
    /// </summary>
    public static void SetRenderPipeline(string path) =>
        GraphicsSettings.renderPipeline = string.IsNullOrEmpty(path) ? null : ResourceManager.LoadAsset<RenderPipelineAsset>(path, true);

    /// <summary>Sets the engine's target frame rate.</summary>
    public static void SetFrameRate(int targetFrameRate) => Application.targetFrameRate = targetFrameRate;

    /// <summary>Seconds before the screen sleeps; -1 never, -2 the system setting.</summary>
    public static void SetSleepTimeout(int sleepTimeout) => Screen.sleepTimeout = sleepTimeout;

    public static void SetSleepNeverSleep() => Screen.sleepTimeout = SleepTimeout.NeverSleep;

    public static void SetSleepSystemSetting() => Screen.sleepTimeout = SleepTimeout.SystemSetting;
}
