using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.Audio;

/// <summary>
/// The mixer producing one 1/60 s block (800 stereo frames at 48 kHz) against a plain copy of the
/// same 1,600 floats. Targets: one voice at most <see cref="OneVoiceTarget"/>× the copy; 0 B
/// allocated per block (32 voices against one: <see cref="MixerVoicesBenchmark"/>). The resampled
/// voice (a 24 kHz mono clip, as the demo's music is) is shown for information, without a target.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmark
{
    /// <summary>One voice against the plain copy (ratio of <see cref="OneVoice"/> to <see cref="Copy"/>).</summary>
    public const double OneVoiceTarget = 4.0;

    /// <summary>32 voices against one, also measured here (the ratio of the two rows; its own baseline in <see cref="MixerVoicesBenchmark"/>).</summary>
    public const double ThirtyTwoVoicesTarget = MixerVoicesBenchmark.ThirtyTwoVoicesTarget;

    /// <summary>Bytes allocated per mixed block.</summary>
    public const long AllocatedBytesTarget = 0;

    internal const int Frames = 800;
    private readonly float[] source = new float[Frames * 2];
    private readonly float[] block = new float[Frames * 2];
    private AudioMixer one = null!;
    private AudioMixer many = null!;
    private AudioMixer resampled = null!;

    [GlobalSetup]
    public void Setup()
    {
        var stereo = Stereo();
        var data = new float[Frames * 2];
        stereo.GetData(data, 0);
        Array.Copy(data, source, source.Length);
        var mono = AudioClip.Create("mono", 240000, 1, 24000);
        var monoData = new float[240000];
        stereo.GetData(monoData, 0);
        mono.SetData(monoData, 0);

        one = Voices(stereo, 1);
        many = Voices(stereo, 32);
        resampled = new AudioMixer(48000);
        resampled.Play(mono, true, 0.8f, 0.8f);
        resampled.Mix(block);
    }

    /// <summary>Ten seconds of stereo at the output rate, quiet enough that 32 of them do not clip.</summary>
    internal static AudioClip Stereo()
    {
        var stereo = AudioClip.Create("stereo", 480000, 2, 48000);
        var data = new float[480000 * 2];
        for (var i = 0; i < data.Length; i++)
            data[i] = 0.02f * MathF.Sin(i * 0.01f);
        stereo.SetData(data, 0);
        return stereo;
    }

    /// <summary>A mixer playing <paramref name="count"/> looping voices of the clip, each from its own place, already started.</summary>
    internal static AudioMixer Voices(AudioClip clip, int count)
    {
        var mixer = new AudioMixer(48000);
        for (var v = 0; v < count; v++)
            mixer.Play(clip, true, 0.8f, 0.8f, 1f, v * 1000);
        mixer.Mix(new float[Frames * 2]);
        return mixer;
    }

    [Benchmark(Baseline = true, Description = "plain copy of 1600 floats")]
    public void Copy() => source.AsSpan().CopyTo(block);

    [Benchmark(Description = "mix 1 voice, 1/60 s block"), Target(OneVoiceTarget, MaxAllocatedBytes = 0)]
    public void OneVoice() => one.Mix(block);

    [Benchmark(Description = "mix 32 voices, 1/60 s block")]
    public void ThirtyTwoVoices() => many.Mix(block);

    [Benchmark(Description = "mix 1 resampled mono voice (information)")]
    public void OneResampledVoice() => resampled.Mix(block);
}

/// <summary>32 voices mixed into one 1/60 s block against one voice. Target: at most <see cref="ThirtyTwoVoicesTarget"/>×; 0 B per block.</summary>
[MemoryDiagnoser]
public class MixerVoicesBenchmark
{
    /// <summary>Ratio of <see cref="ThirtyTwoVoices"/> to <see cref="OneVoice"/>.</summary>
    public const double ThirtyTwoVoicesTarget = 40.0;

    /// <summary>Bytes allocated per mixed block.</summary>
    public const long AllocatedBytesTarget = 0;

    private readonly float[] block = new float[MixerBenchmark.Frames * 2];
    private AudioMixer one = null!;
    private AudioMixer many = null!;

    [GlobalSetup]
    public void Setup()
    {
        var stereo = MixerBenchmark.Stereo();
        one = MixerBenchmark.Voices(stereo, 1);
        many = MixerBenchmark.Voices(stereo, 32);
    }

    [Benchmark(Baseline = true, Description = "mix 1 voice, 1/60 s block")]
    public void OneVoice() => one.Mix(block);

    [Benchmark(Description = "mix 32 voices, 1/60 s block"), Target(MixerVoicesBenchmark.ThirtyTwoVoicesTarget, MaxAllocatedBytes = 0)]
    public void ThirtyTwoVoices() => many.Mix(block);
}
