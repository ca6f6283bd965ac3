// Platform — the audio half of the backend contract: where the mixer's stereo blocks go. A device
// output pulls blocks on its own audio thread; a clocked output (headless, or a window without a
// sound device) mixes on the main thread exactly as much as the frame's time covers, so clip ends
// fall on the same frame every run. Chosen by the program, like the backend.
namespace HostEngine;

/// <summary>
/// Takes what an <see cref="AudioMixer"/> produces. <see cref="Open"/>, <see cref="Advance"/> and
/// <see cref="IDisposable.Dispose"/> are called on the main thread; a device output calls
/// <see cref="AudioMixer.Mix"/> from its own audio thread between <see cref="Open"/> and Dispose.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Short name for logs, e.g. "headless" or "raylib".</summary>
    string Name { get; }

    /// <summary>Output frames per second the mixer is made for.</summary>
    int SampleRate { get; }

    /// <summary>True when the sound reaches a device someone can hear (false: it plays on silently).</summary>
    bool IsAudible { get; }

    /// <summary>Starts taking blocks from <paramref name="mixer"/>. Never throws for a missing device: it logs one warning and runs silent.</summary>
    void Open(AudioMixer mixer);

    /// <summary>Once per frame with the real seconds since the last one: a clocked output mixes that much now; a device output ignores it.</summary>
    void Advance(double seconds);
}
