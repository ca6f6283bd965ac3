namespace HostEngine;

/// <summary>How an <see cref="Engine"/> starts: folders, window and pacing.</summary>
public sealed record EngineOptions
{
    /// <summary>The read-only packaged content folder.</summary>
    public string packagedDataPath { get; init; } = AppContext.BaseDirectory;

    /// <summary>The writable data folder; created when missing.</summary>
    public string persistentDataPath { get; init; } = DefaultPersistentPath();

    /// <summary>Initial window width in pixels.</summary>
    public int width { get; init; } = 1280;

    /// <summary>Initial window height in pixels.</summary>
    public int height { get; init; } = 720;

    /// <summary>Window title.</summary>
    public string title { get; init; } = "VuziVevide";

    /// <summary>Initial frame-rate target; scripts and the boot component may change it.</summary>
    public int targetFrameRate { get; init; } = 60;

    /// <summary>False opens no visible window (the frame loop still runs).</summary>
    public bool visible { get; init; } = true;

    /// <summary>Where mixed sound goes; none: the silent clocked output (<see cref="HeadlessAudioOutput"/>).</summary>
    public IAudioOutput? audioOutput { get; init; }

    /// <summary>A WAV file to write everything mixed into, or none.</summary>
    public string? audioCapturePath { get; init; }

    /// <summary>The per-user data folder of this application on this platform.</summary>
    public static string DefaultPersistentPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "VuziVevide");
}
