namespace HostEngine;

/// <summary>A sound: PCM samples interleaved by channel, with channel count and frequency.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Channels (1 mono, 2 stereo, …).</summary>
    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (samples per channel).</summary>
    public int samples => data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Makes a clip of silence (or of data set later) with the given shape.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Decodes a WAV, OGG Vorbis or MP3 file into a clip.</summary>
    /// <exception cref="AudioDecodeException">The bytes are not a supported sound file.</exception>
    public static AudioClip FromFile(string name, byte[] bytes, string source)
    {
        var decoded = AudioDecoder.Decode(bytes, source);
        return new AudioClip(name, decoded.samples, decoded.channels, decoded.frequency);
    }

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="target"/>; false when out of range.</summary>
    public bool GetData(float[] target, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length)
        {
            return false;
        }

        var count = (int)Math.Min(target.Length, data.Length - start);
        Array.Copy(data, start, target, 0, count);
        return true;
    }

    /// <summary>Overwrites samples starting at frame <paramref name="offsetSamples"/>; false when out of range.</summary>
    public bool SetData(float[] source, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length)
        {
            return false;
        }

        Array.Copy(source, 0, data, start, (int)Math.Min(source.Length, data.Length - start));
        return true;
    }

    /// <summary>The interleaved samples for the audio backend (not a copy).</summary>
    internal ReadOnlySpan<float> Samples => data;

    // An asset has no scene state: destroying it only marks it.
    internal override void DestroyInternal() => destroyed = true;
}
