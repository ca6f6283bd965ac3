/*
 * Checks audio sources through a running headless engine, where stepping the clock decides how
 * much sound is mixed. A test sets a clip on a source, calls Play, steps frames and then reads the
 * source's own state, the shared mixer behind AudioSystem.Mixer, or a captured WAV file. At 48000
 * Hz a step of 1/60 s moves a playing source on by 800 frames, which makes the expected positions
 * exact. The capture test builds its own engine, because it needs a capture path in the options.
 */
using System.Buffers.Binary;
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// The sine advances 0.1 radians per frame whatever the rate, so a period is about 63 frames.
    /// That is dense enough for the loudest sample to come very close to level.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 48000, float level = 0.5f)
    {
        var frames = (int)(seconds * rate);
        var clip = AudioClip.Create("tone", frames, 1, rate);
        clip.SetData(Enumerable.Range(0, frames).Select(i => level * MathF.Sin(i * 0.1f)).ToArray(), 0);
        return clip;
    }

    [Fact]
    public void A_clip_plays_from_the_frame_of_play_and_ends_on_a_fixed_frame()
    {
        using var engine = new EngineFixture();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = Tone(0.5f);
        Assert.False(source.isPlaying);
        source.Play();
        Assert.True(source.isPlaying);

        // Headless, each frame mixes 1/60 s = 800 frames: the 24000-frame clip fills exactly 30 frames.
        engine.Steps(29);
        Assert.True(source.isPlaying);
        Assert.Equal(29 * 800, source.timeSamples);
        // The thirtieth step mixes frames 23200 to 23999, the last of the clip; the source must
        // stop and give its voice back within that same step.
        engine.Step();
        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioSystem.Mixer.VoicesInUse);
    }

    [Fact]
    public void Pause_stop_and_play_again_follow_the_calls()
    {
        using var engine = new EngineFixture();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = Tone(1f);
        source.Play();
        engine.Steps(6);
        source.Pause();
        Assert.False(source.isPlaying);
        // Six steps are 0.1 s of sound. The 60 steps spent paused must add nothing, so the time is
        // still 0.1 here and 0.2 after six more.
        engine.Steps(60);
        Assert.Equal(0.1f, source.time, 3);
        source.UnPause();
        Assert.True(source.isPlaying);
        engine.Steps(6);
        Assert.Equal(0.2f, source.time, 3);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        source.loop = true;
        source.Play();
        // 120 steps are 2 s, twice the clip's length, so only looping keeps the source playing.
        engine.Steps(120);
        Assert.True(source.isPlaying);
        EngineObject.Destroy(source.gameObject);
        // Destruction takes effect at the end of a frame, so the voice is freed by this step and
        // not by Destroy.
        engine.Step();
        Assert.Equal(0, AudioSystem.Mixer.VoicesInUse);
    }

    [Fact]
    public void A_spatial_source_fades_with_distance_and_pans_to_its_side()
    {
        using var engine = new EngineFixture();
        var capture = new float[2 * 800];
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("dc", 48000, 1, 48000);
        // With a constant 1 as input, the mixed samples are the left and right gains themselves.
        source.clip.SetData(Enumerable.Repeat(1f, 48000).ToArray(), 0);
        source.spatialBlend = 1;
        source.minDistance = 1;
        source.maxDistance = 11;
        source.transform.position = new Vector3(6, 0, 0);
        var gains = new List<(float Left, float Right)>();
        source.Play();
        var mixer = AudioSystem.Mixer;
        // Mix by hand (the engine's output also mixes; only the gains sent matter here).
        engine.Step();
        // The step comes first because the source sends its new gains during a frame. The last
        // frame of the buffer is the one read, since a gain change glides over a block and earlier
        // frames may still hold values in between.
        mixer.Mix(capture);
        gains.Add((capture[^2], capture[^1]));
        // A distance of 20 lies beyond maxDistance, so both sides must fall silent.
        source.transform.position = new Vector3(0, 0, 20);
        engine.Step();
        mixer.Mix(capture);
        gains.Add((capture[^2], capture[^1]));

        // 6 units to the right, half-way between 1 and 11: half volume, all on the right.
        Assert.Equal(0f, gains[0].Left, 4);
        Assert.Equal(0.5f, gains[0].Right, 4);
        Assert.Equal(0f, gains[1].Left, 5);
        Assert.Equal(0f, gains[1].Right, 5);
    }

    [Fact]
    public void The_capture_file_holds_the_tone_where_it_plays_and_silence_elsewhere()
    {
        var folder = Directory.CreateTempSubdirectory("hostengine-audio-");
        try
        {
            var wav = Path.Combine(folder.FullName, "heard.wav");
            var clock = new ManualClock();
            var engine = Engine.Create(new HeadlessBackend(clock), new EngineOptions
            {
                persistentDataPath = folder.FullName,
                packagedDataPath = folder.FullName,
                audioCapturePath = wav,
            });
            var source = new GameObject("s").AddComponent<AudioSource>();
            source.clip = Tone(0.25f);
            for (var frame = 1; frame <= 60; frame++)
            {
                clock.Advance(1.0 / 60);
                engine.RunFrame();
                if (frame == 15)
                    source.Play();
            }

            Assert.False(File.Exists(wav));
            // The capture appears at its path only when the engine is disposed, so the file has to
            // be read after this call.
            engine.Dispose();

            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            var samples = bytes.AsSpan(44).Length / 2;
            // 60 frames of 1/60 s: 60 × 800 stereo frames.
            Assert.Equal(60 * 800 * 2, samples);
            Assert.Equal(samples * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
            // A stereo frame of 16-bit samples takes 4 bytes after the 44-byte header; this reads
            // its left sample.
            short At(int frame) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (frame * 4)));
            // The cast to int matters: Math.Abs on a short throws for −32768.
            float Loudest(int from, int to) => Enumerable.Range(from, to - from).Max(f => Math.Abs((int)At(f))) / 32767f;
            // Played in frame 15: mixed from the time after it (frame index 15 × 800 in the file), for 12000 frames.
            Assert.Equal(0f, Loudest(0, 15 * 800));
            Assert.True(Loudest(15 * 800, (15 * 800) + 12000) > 0.45f);
            Assert.Equal(0f, Loudest((15 * 800) + 12000, 60 * 800));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
