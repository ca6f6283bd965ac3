namespace VuziVevide;

public static partial class AudioManager
{
    /// <summary>A music track: its asset path and its own volume factor.</summary>
    public readonly record struct Info(string? path, float volume);
}
