namespace HostEngine;

/// <summary>How a backend opens its window (or, headless, its virtual screen).</summary>
public sealed record BackendOptions
{
    /// <summary>Window width in pixels (the virtual screen's width headless).</summary>
    public int width { get; init; } = 1280;

    /// <summary>Window height in pixels (the virtual screen's height headless).</summary>
    public int height { get; init; } = 720;

    /// <summary>Window title.</summary>
    public string title { get; init; } = "VuziVevide";

    /// <summary>Frames per second to pace to; 0 or less runs unpaced.</summary>
    public int targetFrameRate { get; init; } = 60;

    /// <summary>Whether the window is shown (a hidden window still draws and takes screenshots).</summary>
    public bool visible { get; init; } = true;
}
