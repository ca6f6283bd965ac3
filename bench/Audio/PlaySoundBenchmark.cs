using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Audio;

/// <summary>
/// <see cref="AudioManager.PlaySound(AudioClip)"/> taking a player from the pool against the first
/// play, which creates the player (scene object, player and audio source). Each iteration plays
/// <see cref="Plays"/> sounds; the set-up and clean-up around it (filling the pool, destroying the
/// new players) are not measured. Target: pooled at most <see cref="PooledTarget"/>× the first.
/// </summary>
[MemoryDiagnoser]
public class PlaySoundBenchmark
{
    /// <summary>Ratio of <see cref="Pooled"/> to <see cref="First"/>.</summary>
    public const double PooledTarget = 0.2;

    // Fewer than the mixer's voices, so every play gets one.
    private const int Plays = 100;

    private Engine engine = null!;
    private AudioClip clip = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = AudioBench.CreateEngine();
        AudioManager.SetSoundVolume(1);
        clip = AudioClip.Create("click", 4800, 1, 48000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AudioManager.Reset();
        engine.Dispose();
    }

    [IterationSetup(Target = nameof(Pooled))]
    public void FillPool()
    {
        for (var i = AudioManager.soundPlayers.Count; i < Plays; i++)
            AudioManager.PlaySound(clip);
        StopAll();
    }

    [IterationCleanup(Target = nameof(Pooled))]
    public void ReturnToPool() => StopAll();

    [IterationCleanup(Target = nameof(First))]
    public void DestroyNew()
    {
        foreach (var player in AudioManager.soundPlayings)
            EngineObject.DestroyImmediate(player.gameObject);
        AudioManager.soundPlayings.Clear();
        AudioManager.soundPlayers.Clear();
        AudioSystem.Mixer.Mix(new float[256]);
    }

    private static void StopAll()
    {
        foreach (var player in AudioManager.soundPlayings)
            player.Stop();
        AudioManager.Update(0);
        // Lets the mixer take the stops, as the audio thread would.
        AudioSystem.Mixer.Mix(new float[256]);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Plays, Description = "PlaySound(clip), first: creates the player")]
    [InvocationCount(1, 1)]
    public void First()
    {
        for (var i = 0; i < Plays; i++)
            AudioManager.PlaySound(clip);
    }

    [Benchmark(OperationsPerInvoke = Plays, Description = "PlaySound(clip), pooled player"), Target(PooledTarget)]
    [InvocationCount(1, 1)]
    public void Pooled()
    {
        for (var i = 0; i < Plays; i++)
            AudioManager.PlaySound(clip);
    }
}
