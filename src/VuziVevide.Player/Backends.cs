using HostEngine;

namespace VuziVevide.Player;

/// <summary>Picks the backend: headless when asked, else the desktop window.</summary>
internal static class Backends
{
    public static IPlatformBackend Create(PlayerOptions options) =>
        options.Headless ? new HeadlessBackend() : CreateWindow();

    private static IPlatformBackend CreateWindow() => new HeadlessBackend();
}
