using HostEngine;
using HostEngine.Raylib;

namespace VuziVevide.Player;

/// <summary>Picks the backend: headless when asked, else the desktop window drawing with the chosen font.</summary>
internal static class Backends
{
    public static IPlatformBackend Create(PlayerOptions options, Font font) =>
        options.Headless ? new HeadlessBackend() : new RaylibBackend(font);
}
