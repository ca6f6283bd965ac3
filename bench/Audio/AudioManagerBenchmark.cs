using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Audio;

/// <summary>
/// <see cref="AudioManager.Update"/> walking 64 busy sound players against one. Target: 64 players
/// cost at most <see cref="SixtyFourPlayersTarget"/>× one; 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class AudioManagerUpdateBenchmark
{
    /// <summary>Ratio of <see cref="SixtyFourPlayers"/> to <see cref="OnePlayer"/>.</summary>
    public const double SixtyFourPlayersTarget = 80.0;

    /// <summary>Bytes allocated per update.</summary>
    public const long AllocatedBytesTarget = 0;

    private Engine engine = null!;
    private readonly List<AudioManager.AudioPlayer> players = [];

    [GlobalSetup]
    public void Setup()
    {
        engine = AudioBench.CreateEngine();
        AudioManager.SetSoundVolume(1);
        // A long clip and no frames run: every player stays busy.
        var clip = AudioClip.Create("long", 48000 * 60, 1, 48000);
        for (var i = 0; i < 64; i++)
            AudioManager.PlaySound(clip);
        players.AddRange(AudioManager.soundPlayings);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AudioManager.Reset();
        engine.Dispose();
    }

    private void Busy(int count)
    {
        // Membership changes only here, outside the measured walk.
        AudioManager.soundPlayings.Clear();
        for (var i = 0; i < count; i++)
            AudioManager.soundPlayings.Add(players[i]);
        AudioManager.Update(0);
    }

    [GlobalSetup(Target = nameof(OnePlayer))]
    public void SetupOne()
    {
        Setup();
        Busy(1);
    }

    [GlobalSetup(Target = nameof(SixtyFourPlayers))]
    public void SetupSixtyFour()
    {
        Setup();
        Busy(64);
    }

    [Benchmark(Baseline = true, Description = "AudioManager.Update, 1 busy player")]
    public void OnePlayer() => AudioManager.Update(0);

    [Benchmark(Description = "AudioManager.Update, 64 busy players"), Target(SixtyFourPlayersTarget, MaxAllocatedBytes = 0)]
    public void SixtyFourPlayers() => AudioManager.Update(0);
}
