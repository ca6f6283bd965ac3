using System.Buffers.Binary;

namespace HostEngine;

/// <summary>
/// Writes what the mixer produced into a 16-bit stereo WAV file. Samples arrive through a ring the
/// mixing thread fills; the main thread drains it into a temporary file beside the target, and the
/// finished file takes the target's name only when it is closed, so no half-written WAV is left.
/// </summary>
internal sealed class AudioCaptureWriter : IDisposable
{
    // Stays under the 4 GiB a WAV header can describe.
    private const long MaxDataBytes = uint.MaxValue - 64;
    private readonly string path;
    private readonly string partPath;
    private readonly FileStream stream;
    private readonly int sampleRate;
    private readonly float[] scratch = new float[8192];
    private readonly byte[] bytes = new byte[8192 * 2];
    private long dataBytes;
    private bool full;
    private bool closed;

    private AudioCaptureWriter(string path, FileStream stream, string partPath, int sampleRate)
    {
        this.path = path;
        this.stream = stream;
        this.partPath = partPath;
        this.sampleRate = sampleRate;
        Ring = new SampleRing(sampleRate * AudioMixer.Channels * 2);
        stream.Write(new byte[44]);
    }

    /// <summary>The ring the mixer's tap writes into.</summary>
    public SampleRing Ring { get; }

    /// <summary>Opens the capture; on failure logs why and returns none.</summary>
    public static AudioCaptureWriter? TryOpen(string path, int sampleRate)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var part = full + ".part";
            var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new AudioCaptureWriter(full, stream, part, sampleRate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"audio capture \"{path}\" could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Moves every sample the ring holds into the file (main thread).</summary>
    public void Drain()
    {
        int n;
        while ((n = Ring.Read(scratch)) > 0)
        {
            if (full)
                continue;
            for (var i = 0; i < n; i++)
            {
                var s = (short)Math.Round(Math.Clamp(scratch[i], -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), s);
            }

            if (dataBytes + (n * 2) > MaxDataBytes)
            {
                full = true;
                Debug.LogWarning($"audio capture \"{path}\" reached the largest size a WAV file holds; the rest is not written");
                continue;
            }

            stream.Write(bytes, 0, n * 2);
            dataBytes += n * 2;
        }
    }

    /// <summary>Drains, completes the header and gives the file its name.</summary>
    public void Dispose()
    {
        if (closed)
            return;
        closed = true;
        try
        {
            Drain();
            if (Ring.Dropped > 0)
                Debug.LogWarning($"audio capture \"{path}\": {Ring.Dropped / AudioMixer.Channels} frames were lost while the main thread was busy");
            stream.Position = 0;
            stream.Write(Header(dataBytes, sampleRate));
            stream.Dispose();
            File.Move(partPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            Debug.LogError($"audio capture \"{path}\" could not be completed: {e.Message}");
        }
    }

    /// <summary>The 44-byte header of a 16-bit stereo PCM WAV file with <paramref name="dataBytes"/> of samples.</summary>
    internal static byte[] Header(long dataBytes, int sampleRate)
    {
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), AudioMixer.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), sampleRate * AudioMixer.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), AudioMixer.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)dataBytes);
        return h;
    }
}
