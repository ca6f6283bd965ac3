namespace HostEngine;

/// <summary>
/// A sound: PCM samples interleaved by channel, with channel count and frequency. Short clips are
/// decoded whole when loaded; a WAV or OGG Vorbis clip longer than <see cref="StreamAfterSeconds"/>
/// (music) keeps its file bytes and is decoded block by block while it plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Clips at least this long (seconds) are streamed rather than decoded whole.</summary>
    public const float StreamAfterSeconds = 5f;

    private float[] data;
    private byte[]? encoded;
    private readonly WavLayout wav;
    private readonly int frameCount;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        frameCount = data.Length / channels;
        peak = Peak(data);
    }

    private AudioClip(string name, byte[] encoded, WavLayout wav, int channels, int frequency, int frames)
    {
        this.name = name;
        data = [];
        this.encoded = encoded;
        this.wav = wav;
        // Integer PCM cannot leave full scale; decoded float samples can.
        peak = AudioDecoder.IsWav(encoded) && wav.format == 1 ? 1f : float.PositiveInfinity;
        this.channels = channels;
        this.frequency = frequency;
        frameCount = frames;
    }

    /// <summary>Channels (1 mono, 2 stereo, …).</summary>
    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (samples per channel).</summary>
    public int samples => frameCount;

    /// <summary>Length in seconds.</summary>
    public float length => (float)frameCount / frequency;

    /// <summary>True when the clip is decoded while it plays instead of held decoded.</summary>
    public bool isStreamed => encoded is not null;

    /// <summary>Makes a clip of silence (or of data set later) with the given shape.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Decodes a WAV, OGG Vorbis or MP3 file into a clip (long WAV and OGG clips stream).</summary>
    /// <exception cref="AudioDecodeException">The bytes are not a supported sound file.</exception>
    public static AudioClip FromFile(string name, byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            if (AudioDecoder.IsWav(bytes))
            {
                var layout = AudioDecoder.ReadWavLayout(bytes, source);
                var frames = layout.dataLength / (layout.channels * (layout.bits / 8));
                if (frames >= StreamAfterSeconds * layout.frequency)
                    return new AudioClip(name, bytes, layout, layout.channels, layout.frequency, frames);
            }
            else if (AudioDecoder.IsOgg(bytes))
            {
                using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
                if (reader.Channels > 0 && reader.SampleRate > 0 && reader.TotalSamples >= StreamAfterSeconds * reader.SampleRate
                    && reader.TotalSamples <= int.MaxValue)
                    return new AudioClip(name, bytes, default, reader.Channels, reader.SampleRate, (int)reader.TotalSamples);
            }
        }
        catch (AudioDecodeException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioDecodeException($"{source}: cannot decode sound ({e.Message})", e);
        }

        var decoded = AudioDecoder.Decode(bytes, source);
        return new AudioClip(name, decoded.samples, decoded.channels, decoded.frequency);
    }

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="target"/>; false when out of range.</summary>
    public bool GetData(float[] target, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (offsetSamples < 0 || offsetSamples > frameCount)
        {
            return false;
        }

        if (encoded is not null)
        {
            var reader = OpenReader();
            reader.Seek(offsetSamples);
            var frames = target.Length / channels;
            var read = 0;
            while (read < frames)
            {
                var n = reader.ReadFrames(target.AsSpan(read * channels), frames - read);
                if (n == 0)
                    break;
                read += n;
            }

            return true;
        }

        var start = (long)offsetSamples * channels;
        var count = (int)Math.Min(target.Length, data.Length - start);
        Array.Copy(data, start, target, 0, count);
        return true;
    }

    /// <summary>Overwrites samples starting at frame <paramref name="offsetSamples"/>; false when out of range. A streamed clip is decoded whole first.</summary>
    public bool SetData(float[] source, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (offsetSamples < 0 || offsetSamples > frameCount)
        {
            return false;
        }

        if (encoded is not null)
        {
            var whole = new float[frameCount * channels];
            GetData(whole, 0);
            data = whole;
            encoded = null;
        }

        var start = (long)offsetSamples * channels;
        Array.Copy(source, 0, data, start, (int)Math.Min(source.Length, data.Length - start));
        peak = Peak(data);
        return true;
    }

    /// <summary>The largest sample magnitude (infinity when it is not known): lets the mixer skip clipping.</summary>
    internal float peak { get; private set; }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            var m = Math.Abs(s);
            if (!(m <= max))
                max = float.IsNaN(m) ? float.PositiveInfinity : m;
        }

        return max;
    }

    /// <summary>The interleaved samples of a clip held decoded (empty for a streamed clip; not a copy).</summary>
    internal float[] Data => data;

    /// <summary>The interleaved samples for the audio backend (not a copy).</summary>
    internal ReadOnlySpan<float> Samples => data;

    /// <summary>A fresh reader of a streamed clip at its start (main thread: it allocates).</summary>
    internal AudioClipReader OpenReader()
    {
        var bytes = encoded ?? throw new InvalidOperationException($"clip {name} is not streamed");
        return AudioDecoder.IsWav(bytes) ? new WavClipReader(bytes, wav) : new VorbisClipReader(bytes);
    }

    // An asset has no scene state: destroying it only marks it.
    internal override void DestroyInternal() => destroyed = true;
}
