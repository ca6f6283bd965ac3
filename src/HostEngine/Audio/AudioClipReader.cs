// Streamed clips: a long clip keeps its file bytes and each voice that plays it decodes its own way
// through them, a block at a time, on the thread that mixes. Readers are made on the main thread
// (opening one parses headers and allocates) and handed to the mixer with the voice.
namespace HostEngine;

/// <summary>Decodes one streamed clip from its bytes, forward from a frame; one reader per playing voice.</summary>
internal abstract class AudioClipReader
{
    /// <summary>Decodes up to <paramref name="frames"/> frames into <paramref name="target"/> (interleaved); 0 at the end.</summary>
    public abstract int ReadFrames(Span<float> target, int frames);

    /// <summary>Continues from <paramref name="frame"/> (clamped to the clip).</summary>
    public abstract void Seek(long frame);
}

/// <summary>Reads PCM samples straight out of the WAV bytes.</summary>
internal sealed class WavClipReader(byte[] bytes, WavLayout layout) : AudioClipReader
{
    private readonly int frameBytes = layout.channels * (layout.bits / 8);
    private long frame;

    private long Frames => layout.dataLength / frameBytes;

    public override int ReadFrames(Span<float> target, int frames)
    {
        var n = (int)Math.Min(frames, Frames - frame);
        if (n <= 0)
            return 0;
        var start = layout.dataOffset + (int)(frame * frameBytes);
        AudioDecoder.ConvertPcm(bytes.AsSpan(start, n * frameBytes), layout.format, layout.bits, target[..(n * layout.channels)]);
        frame += n;
        return n;
    }

    public override void Seek(long frame) => this.frame = Math.Clamp(frame, 0, Frames);
}

/// <summary>Decodes OGG Vorbis packets as they are needed.</summary>
internal sealed class VorbisClipReader : AudioClipReader
{
    private readonly NVorbis.VorbisReader reader;
    private readonly int channels;

    public VorbisClipReader(byte[] bytes)
    {
        reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        channels = reader.Channels;
    }

    public override int ReadFrames(Span<float> target, int frames)
    {
        try
        {
            return reader.ReadSamples(target[..(frames * channels)]) / channels;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException)
        {
            // A damaged packet ends the stream rather than the audio thread.
            return 0;
        }
    }

    public override void Seek(long frame)
    {
        try
        {
            reader.SeekTo(Math.Clamp(frame, 0, Math.Max(0, reader.TotalSamples)));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException)
        {
            // An unseekable stream keeps reading where it is.
        }
    }
}
