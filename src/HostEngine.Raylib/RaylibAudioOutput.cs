// HostEngine.Raylib — sound through raylib's device: one float stereo stream whose callback, on the
// device's own audio thread, asks the engine's mixer for each block. Without a sound device it logs
// one warning and runs as the clocked silent output, so voices still end on time and the capture
// still records.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace HostEngine.Raylib;

/// <summary>
/// The desktop audio output. <see cref="Open"/> starts the device and a 48 kHz float stereo stream
/// (raylib converts to the device's own rate); one output at a time. Main thread, except the stream
/// callback.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Output frames per second.</summary>
    public const int Rate = 48000;

    // About 21 ms per block: short enough for clicks to feel immediate.
    private const int BlockFrames = 1024;

    // The callback is a static function; it finds the mixer here.
    private static AudioMixer? feeding;
    private static int failures;

    private HeadlessAudioOutput? silent;
    private AudioStream stream;
    private bool deviceOpen;

    public string Name => "raylib";

    public int SampleRate => Rate;

    public bool IsAudible => deviceOpen;

    public void Open(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!AudioDeviceProbe.DeviceLikely(out var reason))
        {
            RunSilent(mixer, reason);
            return;
        }

        try
        {
            // raylib's own warning would be a second line for the same fact.
            RL.SetTraceLogLevel(TraceLogLevel.None);
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                RunSilent(mixer, "the sound device could not be opened");
                return;
            }

            RL.SetAudioStreamBufferSizeDefault(BlockFrames);
            stream = RL.LoadAudioStream(Rate, 32, AudioMixer.Channels);
            if (!RL.IsAudioStreamValid(stream))
            {
                RL.CloseAudioDevice();
                RunSilent(mixer, "the sound device refused a float stereo stream");
                return;
            }
        }
        catch (DllNotFoundException e)
        {
            RunSilent(mixer, "the raylib native library could not be loaded: " + e.Message);
            return;
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        deviceOpen = true;
        Volatile.Write(ref feeding, mixer);
        RL.SetAudioStreamCallback(stream, &Fill);
        RL.PlayAudioStream(stream);
    }

    public void Advance(double seconds)
    {
        silent?.Advance(seconds);
        if (Interlocked.Exchange(ref failures, 0) > 0)
            Debug.LogWarning("audio: the mixer failed on the audio thread; those blocks were silent");
    }

    public void Dispose()
    {
        silent?.Dispose();
        silent = null;
        if (!deviceOpen)
            return;
        deviceOpen = false;
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        // Closing waits for the device thread, so no callback runs after this.
        RL.CloseAudioDevice();
        Volatile.Write(ref feeding, null);
    }

    private void RunSilent(AudioMixer mixer, string reason)
    {
        Debug.LogWarning($"audio: {reason}; the game runs without sound");
        silent = new HostEngine.HeadlessAudioOutput(Rate);
        silent.Open(mixer);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var block = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        var mixer = Volatile.Read(ref feeding);
        if (mixer is null)
        {
            block.Clear();
            return;
        }

        try
        {
            mixer.Mix(block);
        }
        catch (Exception)
        {
            // Nothing may escape into the native audio thread.
            block.Clear();
            Interlocked.Increment(ref failures);
        }
    }
}
