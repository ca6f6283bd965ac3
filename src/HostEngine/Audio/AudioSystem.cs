// Audio — the engine's side of sound: one mixer fed to one output, the sources that hold voices,
// and the optional capture of everything mixed into a WAV file. The engine opens it with the
// backend, advances it at the start of each frame (a clocked output mixes the frame's time there,
// so a clip that ended is seen ended by that frame's scripts) and refreshes spatial gains after the
// late steps. Main thread only, except what the output does with the mixer on its own thread.
namespace HostEngine;

/// <summary>The running engine's mixer, output and playing sources. Main thread.</summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> playing = [];
    private static AudioMixer? mixer;
    private static IAudioOutput? output;
    private static AudioCaptureWriter? capture;

    /// <summary>The mixer sources play on; one that is never advanced when no engine opened audio.</summary>
    public static AudioMixer Mixer => mixer ??= new AudioMixer(48000);

    /// <summary>The output in use, or none.</summary>
    public static IAudioOutput? Output => output;

    /// <summary>Sources holding a voice now.</summary>
    public static int PlayingCount => playing.Count;

    /// <summary>Opens <paramref name="audioOutput"/> on a fresh mixer; with <paramref name="capturePath"/>, also writes what is mixed to that WAV file.</summary>
    public static void Open(IAudioOutput audioOutput, string? capturePath)
    {
        ArgumentNullException.ThrowIfNull(audioOutput);
        Close();
        mixer = new AudioMixer(audioOutput.SampleRate);
        if (!string.IsNullOrEmpty(capturePath))
        {
            capture = AudioCaptureWriter.TryOpen(capturePath, audioOutput.SampleRate);
            mixer.SetTap(capture?.Ring);
        }

        output = audioOutput;
        try
        {
            audioOutput.Open(mixer);
        }
        catch (Exception e)
        {
            // Sound is never worth the game: a broken output falls back to the silent clock.
            Debug.LogWarning($"audio output {audioOutput.Name} failed to open ({e.Message}); running without sound");
            output = new HeadlessAudioOutput(audioOutput.SampleRate);
            output.Open(mixer);
        }
    }

    /// <summary>At the start of a frame: lets a clocked output mix <paramref name="seconds"/>, then notes the voices that ended.</summary>
    public static void Advance(double seconds)
    {
        if (output is not null)
        {
            // Long gaps go in pieces so the capture ring is drained between them.
            while (seconds > 0)
            {
                var piece = Math.Min(seconds, 0.25);
                output.Advance(piece);
                capture?.Drain();
                seconds -= piece;
            }
        }

        if (mixer?.TakeFault() is { } fault)
            Debug.LogWarning(fault);
        for (var i = playing.Count - 1; i >= 0; i--)
            playing[i].Refresh();
    }

    /// <summary>After the late steps: spatial sources follow their objects and the listener; captured sound goes to its file.</summary>
    public static void Update()
    {
        for (var i = playing.Count - 1; i >= 0; i--)
            playing[i].ApplyGains(false);
        capture?.Drain();
    }

    /// <summary>Stops every voice, closes the output and completes the capture file.</summary>
    public static void Close()
    {
        for (var i = playing.Count - 1; i >= 0; i--)
            playing[i].Stop();
        playing.Clear();
        output?.Dispose();
        output = null;
        mixer?.SetTap(null);
        capture?.Dispose();
        capture = null;
        mixer = null;
    }

    internal static void Add(AudioSource source)
    {
        source.playingIndex = playing.Count;
        playing.Add(source);
    }

    internal static void Remove(AudioSource source)
    {
        var i = source.playingIndex;
        if (i < 0 || i >= playing.Count || playing[i] != source)
            return;
        var last = playing[^1];
        playing[i] = last;
        last.playingIndex = i;
        playing.RemoveAt(playing.Count - 1);
        source.playingIndex = -1;
    }
}
