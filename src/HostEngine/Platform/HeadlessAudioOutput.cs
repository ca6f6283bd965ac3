namespace HostEngine;

/// <summary>
/// The silent, clocked audio output: each <see cref="Advance"/> mixes frame time × sample rate frames
/// on the calling thread (the fraction of a frame carries to the next call) and drops them, so
/// voices still play for their clip's length and end on a predictable frame. Used headless, and by
/// the window backend when there is no sound device.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private const int BlockFrames = 1024;
    private readonly float[] block = new float[BlockFrames * AudioMixer.Channels];
    private AudioMixer? mixer;
    private double owed;

    /// <summary>Makes the output at <paramref name="sampleRate"/> frames per second.</summary>
    public HeadlessAudioOutput(int sampleRate = 48000)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
    }

    /// <inheritdoc/>
    public string Name => "headless";

    /// <inheritdoc/>
    public int SampleRate { get; }

    /// <inheritdoc/>
    public bool IsAudible => false;

    /// <inheritdoc/>
    public void Open(AudioMixer mixer) => this.mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));

    /// <inheritdoc/>
    public void Advance(double seconds)
    {
        if (mixer is null || !(seconds > 0))
            return;
        owed += seconds * SampleRate;
        // A hair under a whole frame still counts as one: 1/60 s at 48000 Hz is 800 frames, not 799.
        var frames = (long)Math.Floor(owed + 1e-6);
        owed = Math.Max(0, owed - frames);
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, BlockFrames);
            mixer.Mix(block.AsSpan(0, n * AudioMixer.Channels));
            frames -= n;
        }
    }

    /// <inheritdoc/>
    public void Dispose() => mixer = null;
}
