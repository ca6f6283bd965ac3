// Audio — the managed mixer. Voices play clips held decoded or streamed from their file bytes,
// resampled by linear interpolation to the output rate, each with its own left and right gain, into
// interleaved stereo floats. The main thread hands its changes over through a lock-free single-
// producer queue; the thread that mixes (a device's audio thread, or the main thread for a clocked
// output) applies them at the start of each block and publishes each voice's position and end back
// in one 64-bit word per voice. Nothing is allocated per block: voice state, buffers and the queue
// are made up front, and streamed voices bring their decode buffer with them.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HostEngine;

/// <summary>
/// Mixes up to <see cref="MaxVoices"/> voices into stereo at <see cref="SampleRate"/>. The control
/// members (<see cref="Play"/>, <see cref="Stop"/>, the setters and <see cref="TryGetState"/>) belong to
/// one thread, the main thread; <see cref="Mix"/> belongs to one other thread (or the same one).
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Output channels: interleaved left, right.</summary>
    public const int Channels = 2;

    /// <summary>Frames a streamed voice decodes at a time.</summary>
    internal const int StreamBufferFrames = 4096;

    private const int FrameBits = 39;
    private const long FrameMask = (1L << FrameBits) - 1;
    private const long EndedBit = 1L << FrameBits;
    private const int GenerationMask = (1 << 24) - 1;

    private readonly VoiceState[] voices;
    private readonly int[] active;
    private readonly long[] status;
    private readonly SpscQueue<Command> commands = new(8192);

    // Main thread: the generation last given to each slot and the slots free to give.
    private readonly int[] generations;
    private readonly int[] freeSlots;
    private readonly bool[] inUse;
    private int freeCount;
    private bool warnedFull;
    private bool warnedQueue;

    // Mixing thread.
    private int activeCount;
    private long mixedFrames;
    private SampleRing? tap;
    private string? fault;

    /// <summary>Makes a mixer for output at <paramref name="sampleRate"/> frames per second.</summary>
    public AudioMixer(int sampleRate, int maxVoices = 128)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxVoices);
        SampleRate = sampleRate;
        MaxVoices = maxVoices;
        voices = new VoiceState[maxVoices];
        for (var i = 0; i < maxVoices; i++)
            voices[i] = new VoiceState();
        active = new int[maxVoices];
        status = new long[maxVoices];
        generations = new int[maxVoices];
        freeSlots = new int[maxVoices];
        inUse = new bool[maxVoices];
        for (var i = 0; i < maxVoices; i++)
            freeSlots[i] = maxVoices - 1 - i;
        freeCount = maxVoices;
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Voices that can play at once.</summary>
    public int MaxVoices { get; }

    /// <summary>Frames mixed so far (any thread).</summary>
    public long MixedFrames => Volatile.Read(ref mixedFrames);

    /// <summary>Voices given out and not yet stopped or released (main thread).</summary>
    public int VoicesInUse => MaxVoices - freeCount;

    /// <summary>
    /// Starts <paramref name="clip"/> on a free voice with the given gains (0 or more), pitch (clamped
    /// to 0.01–4) and start frame. Returns <see cref="AudioVoice.None"/> when every voice is busy (one
    /// warning) or the clip is empty. Main thread.
    /// </summary>
    public AudioVoice Play(AudioClip clip, bool loop, float gainLeft, float gainRight, float pitch = 1f, long startFrame = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.samples == 0)
            return AudioVoice.None;
        if (freeCount == 0)
        {
            if (!warnedFull)
            {
                warnedFull = true;
                Debug.LogWarning($"audio: all {MaxVoices} voices are playing; further sounds are dropped until one ends");
            }
            return AudioVoice.None;
        }

        var slot = freeSlots[--freeCount];
        inUse[slot] = true;
        var generation = (generations[slot] + 1) & GenerationMask;
        if (generation == 0)
            generation = 1;
        generations[slot] = generation;
        AudioClipReader? reader = null;
        float[] buffer;
        if (clip.isStreamed)
        {
            reader = clip.OpenReader();
            buffer = new float[StreamBufferFrames * clip.channels];
        }
        else
        {
            buffer = clip.Data;
        }

        Send(new Command
        {
            kind = CommandKind.Start,
            slot = slot,
            generation = generation,
            clip = clip,
            reader = reader,
            buffer = buffer,
            left = Math.Max(0, gainLeft),
            right = Math.Max(0, gainRight),
            value = ClampPitch(pitch),
            frame = Math.Clamp(startFrame, 0, clip.samples),
            flag = loop,
        });
        return new AudioVoice(slot, generation);
    }

    /// <summary>Stops a voice and frees it at once (main thread). A voice already ended or stopped is ignored.</summary>
    public void Stop(AudioVoice voice)
    {
        if (!Owns(voice))
            return;
        Send(new Command { kind = CommandKind.Stop, slot = voice.slot, generation = voice.generation });
        Free(voice.slot);
    }

    /// <summary>Frees a voice the mixer reported ended (<see cref="TryGetState"/>), main thread.</summary>
    public void Release(AudioVoice voice)
    {
        if (Owns(voice))
            Free(voice.slot);
    }

    /// <summary>Holds or resumes a voice where it is.</summary>
    public void SetPaused(AudioVoice voice, bool paused) => SendTo(voice, CommandKind.Pause, flag: paused);

    /// <summary>Sets the left and right gain; the change glides over one block so it does not click.</summary>
    public void SetGains(AudioVoice voice, float gainLeft, float gainRight) =>
        SendTo(voice, CommandKind.Gains, left: Math.Max(0, gainLeft), right: Math.Max(0, gainRight));

    /// <summary>Sets the playback speed factor (clamped to 0.01–4).</summary>
    public void SetPitch(AudioVoice voice, float pitch) => SendTo(voice, CommandKind.Pitch, value: ClampPitch(pitch));

    /// <summary>Sets whether the voice starts over at its end.</summary>
    public void SetLoop(AudioVoice voice, bool loop) => SendTo(voice, CommandKind.Loop, flag: loop);

    /// <summary>Moves the voice to a frame of its clip.</summary>
    public void Seek(AudioVoice voice, long frame) => SendTo(voice, CommandKind.Seek, frame: Math.Max(0, frame));

    /// <summary>
    /// What the mixer last published for the voice: its frame in the clip and whether it ended. False
    /// while the mixer has not yet started it (or the voice is not this one any more).
    /// </summary>
    public bool TryGetState(AudioVoice voice, out long frame, out bool ended)
    {
        frame = 0;
        ended = false;
        if (!voice.IsValid || voice.slot >= MaxVoices)
            return false;
        var word = Volatile.Read(ref status[voice.slot]);
        if ((int)((ulong)word >> 40) != voice.generation)
            return false;
        frame = word & FrameMask;
        ended = (word & EndedBit) != 0;
        return true;
    }

    /// <summary>A failure the mixing thread met since the last call (a voice that failed is ended), or none.</summary>
    public string? TakeFault() => Interlocked.Exchange(ref fault, null);

    /// <summary>Sends a copy of every mixed block to <paramref name="ring"/> (or stops with none); set before mixing starts.</summary>
    internal void SetTap(SampleRing? ring) => Volatile.Write(ref tap, ring);

    private bool Owns(AudioVoice voice) =>
        voice.IsValid && voice.slot < MaxVoices && inUse[voice.slot] && generations[voice.slot] == voice.generation;

    private void Free(int slot)
    {
        // The generation moves on so the old handle no longer owns the slot.
        generations[slot] = (generations[slot] + 1) & GenerationMask;
        inUse[slot] = false;
        freeSlots[freeCount++] = slot;
    }

    private void SendTo(AudioVoice voice, CommandKind kind, float left = 0, float right = 0, float value = 0, long frame = 0, bool flag = false)
    {
        if (!Owns(voice))
            return;
        Send(new Command { kind = kind, slot = voice.slot, generation = voice.generation, left = left, right = right, value = value, frame = frame, flag = flag });
    }

    private void Send(in Command command)
    {
        if (commands.TryEnqueue(command) || warnedQueue)
            return;
        warnedQueue = true;
        Debug.LogWarning("audio: the mixer is not taking changes (its output stalled); changes are dropped");
    }

    private static float ClampPitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.01f, 4f);

    /// <summary>
    /// Mixes the next <paramref name="output"/>.Length / 2 stereo frames into <paramref name="output"/>
    /// (overwritten), after applying the changes handed over since the last block. Called by the one
    /// thread that mixes; allocates nothing.
    /// </summary>
    public void Mix(Span<float> output)
    {
        ApplyCommands();
        var frames = output.Length / Channels;
        output = output[..(frames * Channels)];
        // The first voice writes the block instead of adding to a cleared one: one pass less.
        var written = false;
        var headroom = 0f;
        for (var k = activeCount - 1; k >= 0; k--)
        {
            var slot = active[k];
            var v = voices[slot];
            if (v.paused)
                continue;
            headroom += Math.Max(Math.Max(v.currentLeft, v.targetLeft), Math.Max(v.currentRight, v.targetRight)) * v.peak;
            bool ended;
            var reached = 0;
            try
            {
                ended = MixVoice(v, output, frames, !written, out reached);
            }
            catch (Exception e)
            {
                // A failing stream must not take the audio thread down: that voice ends instead.
                Volatile.Write(ref fault, $"audio: a voice of {v.clip?.name} failed and was stopped: {e.Message}");
                ended = true;
            }

            if (!written)
            {
                output[(reached * Channels)..].Clear();
                written = true;
            }

            if (ended)
            {
                Publish(slot, v, true);
                Deactivate(v, k);
            }
        }

        if (!written)
            output.Clear();
        // Voices whose gains times peaks stay within full scale cannot clip: no clamp pass then.
        if (headroom > 1f)
            ClampOutput(output);
        for (var k = 0; k < activeCount; k++)
            Publish(active[k], voices[active[k]], false);
        Volatile.Read(ref tap)?.Write(output);
        Volatile.Write(ref mixedFrames, mixedFrames + frames);
        ValidateVoices();
    }

    /// <summary>The active list and the voices agree: each listed voice is active and knows its place.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private void ValidateVoices()
    {
        var listed = 0;
        for (var k = 0; k < activeCount; k++)
        {
            var v = voices[active[k]];
            System.Diagnostics.Debug.Assert(v.active && v.activeIndex == k, "a voice on the active list does not know its place");
            System.Diagnostics.Debug.Assert(v.reader is not null || v.bufferFrames * v.channels == v.buffer.Length, "a decoded voice does not hold its whole clip");
            listed++;
        }

        foreach (var v in voices)
            listed -= v.active ? 1 : 0;
        System.Diagnostics.Debug.Assert(listed == 0, "an active voice is missing from the active list");
    }

    private void ApplyCommands()
    {
        while (commands.TryDequeue(out var c))
        {
            var v = voices[c.slot];
            if (c.kind == CommandKind.Start)
            {
                if (!v.active)
                {
                    v.activeIndex = activeCount;
                    active[activeCount++] = c.slot;
                    v.active = true;
                }

                var clip = c.clip!;
                v.generation = c.generation;
                v.clip = clip;
                v.reader = c.reader;
                v.buffer = c.buffer!;
                v.channels = clip.channels;
                v.step = (double)clip.frequency / SampleRate;
                v.pitch = c.value;
                v.loop = c.flag;
                v.peak = clip.peak;
                v.paused = false;
                v.currentLeft = v.targetLeft = c.left;
                v.currentRight = v.targetRight = c.right;
                SeekVoice(v, c.frame);
                Publish(c.slot, v, false);
                continue;
            }

            if (!v.active || v.generation != c.generation)
                continue;
            switch (c.kind)
            {
                case CommandKind.Stop:
                    Deactivate(v, v.activeIndex);
                    break;
                case CommandKind.Pause:
                    v.paused = c.flag;
                    break;
                case CommandKind.Gains:
                    v.targetLeft = c.left;
                    v.targetRight = c.right;
                    break;
                case CommandKind.Pitch:
                    v.pitch = c.value;
                    break;
                case CommandKind.Loop:
                    v.loop = c.flag;
                    break;
                case CommandKind.Seek:
                    SeekVoice(v, Math.Min(c.frame, v.clip!.samples));
                    Publish(c.slot, v, false);
                    break;
            }
        }
    }

    private static void SeekVoice(VoiceState v, long frame)
    {
        v.position = frame;
        if (v.reader is null)
        {
            v.bufferBase = 0;
            v.bufferFrames = v.buffer.Length / v.channels;
            v.total = v.bufferFrames;
            v.atEnd = true;
        }
        else
        {
            v.reader.Seek(frame);
            v.bufferBase = frame;
            v.bufferFrames = 0;
            v.atEnd = false;
            v.total = 0;
        }
    }

    private void Deactivate(VoiceState v, int index)
    {
        var last = active[--activeCount];
        active[index] = last;
        voices[last].activeIndex = index;
        v.active = false;
        v.clip = null;
        v.reader = null;
        v.buffer = [];
    }

    private void Publish(int slot, VoiceState v, bool ended)
    {
        var frame = Math.Min((long)v.position, FrameMask);
        Volatile.Write(ref status[slot], ((long)v.generation << 40) | (ended ? EndedBit : 0) | frame);
    }

    /// <summary>
    /// Adds (or, with <paramref name="assign"/>, writes) one voice's next <paramref name="frames"/>
    /// frames; true when it reached its end. <paramref name="reached"/>: the output frames it covered.
    /// </summary>
    private static bool MixVoice(VoiceState v, Span<float> output, int frames, bool assign, out int reached)
    {
        var step = v.step * v.pitch;
        var gainLeft = v.currentLeft;
        var gainRight = v.currentRight;
        var deltaLeft = (v.targetLeft - gainLeft) / frames;
        var deltaRight = (v.targetRight - gainRight) / frames;
        var ramp = deltaLeft != 0 || deltaRight != 0;
        v.currentLeft = v.targetLeft;
        v.currentRight = v.targetRight;
        var o = 0;
        reached = 0;
        while (o < frames)
        {
            var i0 = (long)v.position;
            if (v.atEnd && i0 >= v.total)
            {
                if (!v.loop || v.total == 0)
                    return true;
                v.position %= v.total;
                if (v.reader is not null)
                    SeekVoice(v, (long)v.position);
                continue;
            }

            if (!v.atEnd && i0 + 1 >= v.bufferBase + v.bufferFrames)
            {
                Refill(v);
                continue;
            }

            // Output frames until the read position leaves the frames held (or the clip ends).
            var limit = v.atEnd ? v.total : v.bufferBase + v.bufferFrames - 1;
            var n = (int)Math.Min(frames - o, Math.Max(1, Math.Ceiling((limit - v.position) / step)));
            if (!ramp && step == 1.0 && v.position == i0)
            {
                Add(v, output, o, n, (int)(i0 - v.bufferBase), gainLeft, gainRight, assign);
                v.position += n;
            }
            else
            {
                Interpolate(v, output, o, n, step, gainLeft, gainRight, deltaLeft, deltaRight, assign);
            }

            o += n;
            reached = o;
        }

        // A clip that ran out exactly at the end of this block has ended now, not a block later.
        return v.atEnd && !v.loop && v.position >= v.total;
    }

    private static void Refill(VoiceState v)
    {
        var ch = v.channels;
        if (v.bufferFrames > 0)
        {
            // The last frame stays: it is the left neighbour of the next one read.
            v.buffer.AsSpan((v.bufferFrames - 1) * ch, ch).CopyTo(v.buffer);
            v.bufferBase += v.bufferFrames - 1;
            v.bufferFrames = 1;
        }

        var read = v.reader!.ReadFrames(v.buffer.AsSpan(v.bufferFrames * ch), v.buffer.Length / ch - v.bufferFrames);
        if (read <= 0)
        {
            v.atEnd = true;
            v.total = v.bufferBase + v.bufferFrames;
        }
        else
        {
            v.bufferFrames += read;
        }
    }

    // Same rate, no glide, on a whole frame: a scaled add (or write), vectorised for stereo clips.
    private static void Add(VoiceState v, Span<float> output, int o, int n, int first, float gainLeft, float gainRight, bool assign)
    {
        var source = v.buffer.AsSpan(first * v.channels);
        var target = output.Slice(o * Channels, n * Channels);
        ref var t = ref MemoryMarshal.GetReference(target);
        switch (v.channels)
        {
            case 2:
            {
                var count = n * 2;
                source = source[..count];
                ref var s = ref MemoryMarshal.GetReference(source);
                var i = 0;
                if (Vector.IsHardwareAccelerated && count >= Vector<float>.Count)
                {
                    Span<float> pattern = stackalloc float[Vector<float>.Count];
                    for (var k = 0; k < pattern.Length; k += 2)
                    {
                        pattern[k] = gainLeft;
                        pattern[k + 1] = gainRight;
                    }

                    var gain = new Vector<float>(pattern);
                    var last = count - Vector<float>.Count;
                    if (assign)
                    {
                        for (; i <= last; i += Vector<float>.Count)
                            (Vector.LoadUnsafe(ref s, (nuint)i) * gain).StoreUnsafe(ref t, (nuint)i);
                    }
                    else
                    {
                        // Two vectors a turn: the adds of one overlap the loads of the other.
                        var size = Vector<float>.Count;
                        for (; i <= last - size; i += 2 * size)
                        {
                            var a = Vector.FusedMultiplyAdd(Vector.LoadUnsafe(ref s, (nuint)i), gain, Vector.LoadUnsafe(ref t, (nuint)i));
                            var c = Vector.FusedMultiplyAdd(Vector.LoadUnsafe(ref s, (nuint)(i + size)), gain, Vector.LoadUnsafe(ref t, (nuint)(i + size)));
                            a.StoreUnsafe(ref t, (nuint)i);
                            c.StoreUnsafe(ref t, (nuint)(i + size));
                        }

                        for (; i <= last; i += size)
                            Vector.FusedMultiplyAdd(Vector.LoadUnsafe(ref s, (nuint)i), gain, Vector.LoadUnsafe(ref t, (nuint)i)).StoreUnsafe(ref t, (nuint)i);
                    }
                }

                for (; i < count; i += 2)
                {
                    var l = source[i] * gainLeft;
                    var r = source[i + 1] * gainRight;
                    target[i] = assign ? l : target[i] + l;
                    target[i + 1] = assign ? r : target[i + 1] + r;
                }

                break;
            }
            default:
            {
                var ch = v.channels;
                var right = ch > 1 ? 1 : 0;
                source = source[..(((n - 1) * ch) + right + 1)];
                ref var s = ref MemoryMarshal.GetReference(source);
                for (var i = 0; i < n; i++)
                {
                    var l = Unsafe.Add(ref s, i * ch) * gainLeft;
                    var r = Unsafe.Add(ref s, (i * ch) + right) * gainRight;
                    ref var tl = ref Unsafe.Add(ref t, 2 * i);
                    ref var tr = ref Unsafe.Add(ref t, (2 * i) + 1);
                    tl = assign ? l : tl + l;
                    tr = assign ? r : tr + r;
                }

                break;
            }
        }
    }

    // The general case: linear interpolation between neighbouring frames, gains gliding from the
    // block's start so its last frame is at the new gain. The read position steps in 32.32 fixed
    // point within the frames held; the bounds were checked by the caller (the segment stays inside).
    private static void Interpolate(VoiceState v, Span<float> output, int o, int n, double step,
        float startLeft, float startRight, float deltaLeft, float deltaRight, bool assign)
    {
        const double One = 4294967296.0;
        var ch = v.channels;
        var right = ch > 1 ? 1 : 0;
        var lastHeld = v.bufferFrames - 1;
        var baseFrame = v.bufferBase;
        var p = (long)((v.position - baseFrame) * One);
        var increment = (long)Math.Round(step * One);
        var held = v.buffer.AsSpan(0, v.bufferFrames * ch);
        ref var b = ref MemoryMarshal.GetReference(held);
        var target = output.Slice(o * Channels, n * Channels);
        ref var t = ref MemoryMarshal.GetReference(target);
        for (var i = 0; i < n; i++)
        {
            // Rounding of the fixed-point step can reach one frame past the segment: stay inside.
            var index = Math.Min((int)(p >> 32), lastHeld);
            var f = (uint)p * (1f / 4294967296f);
            var a = index * ch;
            var next = index < lastHeld ? a + ch : a;
            var l0 = Unsafe.Add(ref b, a);
            var r0 = Unsafe.Add(ref b, a + right);
            var l = (l0 + ((Unsafe.Add(ref b, next) - l0) * f)) * (startLeft + (deltaLeft * (o + i + 1)));
            var r = (r0 + ((Unsafe.Add(ref b, next + right) - r0) * f)) * (startRight + (deltaRight * (o + i + 1)));
            ref var tl = ref Unsafe.Add(ref t, 2 * i);
            ref var tr = ref Unsafe.Add(ref t, (2 * i) + 1);
            tl = assign ? l : tl + l;
            tr = assign ? r : tr + r;
            p += increment;
        }

        v.position = baseFrame + (p / One);
    }

    private static void ClampOutput(Span<float> output)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var lo = new Vector<float>(-1f);
            var hi = new Vector<float>(1f);
            ref var t = ref MemoryMarshal.GetReference(output);
            for (; i <= output.Length - Vector<float>.Count; i += Vector<float>.Count)
                Vector.Min(Vector.Max(Vector.LoadUnsafe(ref t, (nuint)i), lo), hi).StoreUnsafe(ref t, (nuint)i);
        }

        for (; i < output.Length; i++)
            output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private enum CommandKind : byte
    {
        Start,
        Stop,
        Pause,
        Gains,
        Pitch,
        Loop,
        Seek,
    }

    private struct Command
    {
        public CommandKind kind;
        public int slot;
        public int generation;
        public AudioClip? clip;
        public AudioClipReader? reader;
        public float[]? buffer;
        public float left;
        public float right;
        public float value;
        public long frame;
        public bool flag;
    }

    // Owned by the mixing thread.
    private sealed class VoiceState
    {
        public bool active;
        public int activeIndex;
        public int generation;
        public AudioClip? clip;
        public AudioClipReader? reader;
        public float[] buffer = [];
        public int channels = 1;
        public long bufferBase;
        public int bufferFrames;
        public long total;
        public bool atEnd;
        public double position;
        public double step;
        public float pitch = 1f;
        public bool loop;
        public bool paused;
        public float currentLeft;
        public float currentRight;
        public float targetLeft;
        public float targetRight;
        public float peak = 1f;
    }
}
