namespace HostEngine.Raylib;

/// <summary>
/// Tells, without opening anything, whether a sound device can be there. On Linux the sound
/// library's own search prints pages of errors to the terminal when there is none, so it is asked
/// only when a sound server's socket or a playback device node exists. Elsewhere the device is
/// simply tried.
/// </summary>
internal static class AudioDeviceProbe
{
    /// <summary>False (with the reason) when this machine plainly has no way to play sound.</summary>
    public static bool DeviceLikely(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any())
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable device folder: let the sound library try.
            return true;
        }

        reason = "no sound server and no playback device (/dev/snd)";
        return false;
    }
}
