/*
 * Accepts a backend and discards it, so Render draws nothing.
 */
namespace HostEngine;

internal static class FrameRenderer
{
    public static void Render(IPlatformBackend backend) => _ = backend;
}
