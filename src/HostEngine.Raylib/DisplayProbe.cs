using System.Runtime.InteropServices;

namespace HostEngine.Raylib;

/// <summary>
/// Checks that a display can be opened before raylib tries: raylib does not survive a failed
/// window-system start, so a missing X server must be caught here and turned into a message.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>False when the platform plainly has no display to open; true when one opens or cannot be checked.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return true;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                return true;
            }

            var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            _ = ((delegate* unmanaged<IntPtr, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
