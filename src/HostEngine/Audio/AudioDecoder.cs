// Decodes sound files into interleaved float samples: WAV (PCM 8/16/24/32-bit and 32-bit float) by
// hand, OGG Vorbis with NVorbis, MP3 with NLayer. The container is recognised by its first bytes, not
// by a file name, so a renamed file still decodes or fails with a clear reason.
using System.Buffers.Binary;

namespace HostEngine;

/// <summary>Decoded PCM: samples interleaved by channel, in [-1, 1].</summary>
public readonly record struct DecodedAudio(float[] samples, int channels, int frequency);

/// <summary>Where the samples of a WAV file are and how they are encoded.</summary>
internal readonly record struct WavLayout(int format, int bits, int channels, int frequency, int dataOffset, int dataLength);

/// <summary>Failure to decode a sound file.</summary>
public sealed class AudioDecodeException : Exception
{
    /// <summary>An audio file that could not be decoded, with the reason.</summary>
    public AudioDecodeException(string message) : base(message) { }

    /// <summary>An audio file that could not be decoded, with the reason and the decoder's own error.</summary>
    public AudioDecodeException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Turns WAV, OGG Vorbis and MP3 bytes into PCM samples.</summary>
public static class AudioDecoder
{
    /// <summary>Decodes a whole sound file; <paramref name="source"/> names it in failures.</summary>
    /// <exception cref="AudioDecodeException">The bytes are not a supported, well-formed sound file.</exception>
    public static DecodedAudio Decode(byte[] bytes, string source)
    {
        try
        {
            if (IsWav(bytes))
            {
                return DecodeWav(bytes, source);
            }

            if (IsOgg(bytes))
            {
                return DecodeOgg(bytes);
            }

            if (LooksLikeMp3(bytes))
            {
                return DecodeMp3(bytes, source);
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

        throw new AudioDecodeException($"{source}: not a WAV, OGG Vorbis or MP3 file");
    }

    private static bool LooksLikeMp3(byte[] bytes) =>
        (bytes.Length >= 3 && bytes.AsSpan(0, 3).SequenceEqual("ID3"u8))
        || (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0);

    private static DecodedAudio DecodeWav(byte[] bytes, string source)
    {
        var layout = ReadWavLayout(bytes, source);
        var samples = new float[layout.dataLength / (layout.bits / 8)];
        ConvertPcm(bytes.AsSpan(layout.dataOffset, samples.Length * (layout.bits / 8)), layout.format, layout.bits, samples);
        return new DecodedAudio(samples, layout.channels, layout.frequency);
    }

    /// <summary>True when the bytes start like a RIFF WAVE file.</summary>
    internal static bool IsWav(byte[] bytes) =>
        bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>True when the bytes start like an OGG container.</summary>
    internal static bool IsOgg(byte[] bytes) => bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8);

    /// <summary>Finds the format and the sample data of a WAV file, checking that its encoding is one we convert.</summary>
    internal static WavLayout ReadWavLayout(byte[] bytes, string source)
    {
        int channels = 0, frequency = 0, bits = 0, format = 0;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(offset, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 4, 4));
            var body = offset + 8;
            if (size < 0 || body + size > bytes.Length)
            {
                throw new AudioDecodeException($"{source}: truncated WAV chunk");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new AudioDecodeException($"{source}: WAV format chunk too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2, 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14, 2));
                if (format == 0xFFFE && size >= 26)
                {
                    // Extensible format: the real format code leads the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || frequency <= 0)
                {
                    throw new AudioDecodeException($"{source}: WAV data before its format chunk");
                }

                var width = bits / 8;
                if ((format != 1 && format != 3) || width == 0 || (format == 3 && bits != 32) || bits > 32 || bits % 8 != 0)
                {
                    throw new AudioDecodeException($"{source}: unsupported WAV encoding (format {format}, {bits} bits)");
                }

                return new WavLayout(format, bits, channels, frequency, body, size / width * width);
            }

            offset = body + size + (size & 1);
        }

        throw new AudioDecodeException($"{source}: WAV file without a data chunk");
    }

    /// <summary>Converts whole PCM samples of a checked encoding to floats; <paramref name="target"/> holds one float per sample.</summary>
    internal static void ConvertPcm(ReadOnlySpan<byte> data, int format, int bits, Span<float> target)
    {
        var width = bits / 8;
        var count = Math.Min(target.Length, data.Length / width);
        switch (format, bits)
        {
            case (3, _):
                for (var i = 0; i < count; i++)
                    target[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
                break;
            case (_, 8):
                for (var i = 0; i < count; i++)
                    target[i] = (data[i] - 128) / 128f;
                break;
            case (_, 16):
                for (var i = 0; i < count; i++)
                    target[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
                break;
            case (_, 24):
                for (var i = 0; i < count; i++)
                {
                    var s = data.Slice(i * 3, 3);
                    target[i] = ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f;
                }

                break;
            default:
                for (var i = 0; i < count; i++)
                    target[i] = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(i * 4, 4)) / 2147483648f;
                break;
        }
    }

    private static DecodedAudio DecodeOgg(byte[] bytes)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var samples = new List<float>((int)Math.Min(reader.TotalSamples * reader.Channels, 1 << 24));
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            samples.AddRange(buffer.AsSpan(0, read));
        }

        return new DecodedAudio([.. samples], reader.Channels, reader.SampleRate);
    }

    private static DecodedAudio DecodeMp3(byte[] bytes, string source)
    {
        using var file = new NLayer.MpegFile(new MemoryStream(bytes, writable: false));
        if (file.Channels <= 0 || file.SampleRate <= 0)
        {
            throw new AudioDecodeException($"{source}: MP3 file without audio frames");
        }

        var samples = new List<float>();
        var buffer = new float[4096 * file.Channels];
        int read;
        while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            samples.AddRange(buffer.AsSpan(0, read));
        }

        if (samples.Count == 0)
        {
            throw new AudioDecodeException($"{source}: MP3 file without audio frames");
        }

        return new DecodedAudio([.. samples], file.Channels, file.SampleRate);
    }
}
