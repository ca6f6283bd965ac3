using HostEngine;
using HostEngine.Raylib;

namespace VuziVevide.Player;

/// <summary>
/// Picks the backend: headless when asked, else the desktop window drawing with the chosen font;
/// with an input script, its events go on top of the backend's own input.
/// </summary>
internal static class Backends
{
    public static IPlatformBackend Create(PlayerOptions options, Font font)
    {
        IPlatformBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(font);
        return options.Input is { } script ? new ScriptedInputBackend(backend, new InputScriptRunner(script, PanelWidgets.Locate)) : backend;
    }

    /// <summary>Headless: the silent clocked output; in a window: the sound device (silent, after one warning, without one).</summary>
    public static IAudioOutput CreateAudio(PlayerOptions options) =>
        options.Headless ? new HeadlessAudioOutput() : new RaylibAudioOutput();
}
