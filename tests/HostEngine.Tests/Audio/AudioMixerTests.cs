/*
 * Checks the mixer by its samples, without an engine: a test builds clips, nearly all in memory,
 * starts voices on a mixer of its own, draws output through the Mix helper and compares it with
 * values known beforehand. Output is interleaved stereo, so the left sample of frame k is at index
 * 2k and the right one at 2k + 1. The handle from Play is what later calls use to query, pause,
 * stop or release the voice. A new voice has no state until a block has been mixed.
 */
using HostEngine.Tests.Assets;

namespace HostEngine.Tests.Audio;

public sealed class AudioMixerTests
{
    private static AudioClip Clip(int channels, int frequency, float[] samples)
    {
        var clip = AudioClip.Create("test", samples.Length / channels, channels, frequency);
        clip.SetData(samples, 0);
        return clip;
    }

    /// <summary>
    /// Calls the mixer with at most block frames at a time: 1000 frames with a block of 333 give
    /// 333, 333, 333 and 1. Voices carry on between calls, so a second Mix continues where the
    /// first stopped.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, int frames, int block = 256)
    {
        var all = new float[frames * 2];
        for (var o = 0; o < frames; o += block)
            mixer.Mix(all.AsSpan(o * 2, Math.Min(block, frames - o) * 2));
        return all;
    }

    [Theory]
    [InlineData(2, 0.5f, 1f, 0.25f, -0.25f)]
    [InlineData(1, 0.5f, 1f, 0.25f, 0.5f)]
    [InlineData(2, 0f, 0f, 0f, 0f)]
    public void Each_voice_is_scaled_by_its_left_and_right_gain(int channels, float left, float right, float expectLeft, float expectRight)
    {
        // Stereo: left channel 0.5, right −0.25; mono: 0.5 on both sides.
        var frame = channels == 2 ? new[] { 0.5f, -0.25f } : new[] { 0.5f };
        // 100 equal frames outlast the 64 mixed, so the clip's end cannot affect the result. With
        // gains 0.5 and 1, stereo gives 0.5 × 0.5 = 0.25 and −0.25 × 1 = −0.25; the mono sample
        // feeds both sides.
        var clip = Clip(channels, 48000, Enumerable.Repeat(frame, 100).SelectMany(f => f).ToArray());
        var mixer = new AudioMixer(48000);
        mixer.Play(clip, false, left, right);

        var output = Mix(mixer, 64);
        for (var i = 0; i < 64; i++)
        {
            Assert.True(Math.Abs(output[2 * i] - expectLeft) < 1e-6, $"left of frame {i}: {output[2 * i]}");
            Assert.True(Math.Abs(output[(2 * i) + 1] - expectRight) < 1e-6, $"right of frame {i}: {output[(2 * i) + 1]}");
        }
    }

    [Fact]
    public void Voices_add_up_and_the_sum_is_clipped_to_full_scale()
    {
        var clip = Clip(1, 48000, Enumerable.Repeat(0.4f, 100).ToArray());
        var mixer = new AudioMixer(48000);
        mixer.Play(clip, false, 1, 1);
        mixer.Play(clip, false, 0.5f, 0.5f);
        Assert.Equal(0.6f, Mix(mixer, 4)[0], 5);
        // The first two voices are still playing, so the sum is now 0.4 + 0.2 + 0.8 = 1.4 and must
        // come out as exactly 1.
        mixer.Play(clip, false, 2, 2);
        Assert.Equal(1f, Mix(mixer, 4)[0]);
    }

    [Fact]
    public void A_voice_that_ends_inside_the_block_leaves_the_rest_to_the_others()
    {
        // The voice started last is mixed first; it ends after 10 frames and the longer one goes on.
        var mixer = new AudioMixer(48000);
        mixer.Play(Clip(1, 48000, Enumerable.Repeat(0.25f, 100).ToArray()), false, 1, 1);
        mixer.Play(Clip(1, 48000, Enumerable.Repeat(0.5f, 10).ToArray()), false, 1, 1);
        // One call covers all 64 frames, so the short voice runs out in the middle of it: frame 9
        // is its last, with 0.5 + 0.25 = 0.75.
        var output = Mix(mixer, 64, block: 64);
        Assert.Equal(0.75f, output[2 * 9]);
        Assert.Equal(0.25f, output[2 * 10]);
        Assert.Equal(0.25f, output[(2 * 63) + 1]);
    }

    [Fact]
    public void A_clip_at_half_the_output_rate_is_interpolated_between_its_frames()
    {
        // A ramp is reproduced exactly by linear interpolation: output frame k sits at clip frame k/2.
        var clip = Clip(1, 24000, Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray());
        var mixer = new AudioMixer(48000);
        mixer.Play(clip, false, 1, 1);
        // 333 output frames move the clip on by 166.5 frames, so the fractional position must
        // carry over between calls. The 1000 frames reach clip frame 499.5, well short of the end.
        var output = Mix(mixer, 1000, block: 333);
        for (var k = 0; k < 1000; k++)
            Assert.True(Math.Abs(output[2 * k] - (k / 2000f)) < 1e-5, $"frame {k}: {output[2 * k]} expected {k / 2000f}");
    }

    [Fact]
    public void A_tone_resampled_to_the_output_rate_keeps_its_frequency()
    {
        const int clipRate = 22050;
        const double tone = 1000;
        var clip = Clip(1, clipRate, Enumerable.Range(0, clipRate).Select(i => (float)Math.Sin(2 * Math.PI * tone * i / clipRate)).ToArray());
        var mixer = new AudioMixer(48000);
        mixer.Play(clip, false, 1, 1);
        var output = Mix(mixer, 4800);
        var worst = 0.0;
        for (var k = 0; k < 4800; k++)
            worst = Math.Max(worst, Math.Abs(output[2 * k] - Math.Sin(2 * Math.PI * tone * k / 48000)));
        // Linear interpolation of this sine is off by at most (2π × 1000 / 22050)² / 8, about
        // 0.01. A wrong rate would drift out of phase over the 100 periods compared and exceed
        // 0.02.
        Assert.True(worst < 0.02, $"largest difference from the 1 kHz sine: {worst}");
    }

    [Fact]
    public void A_voice_ends_at_the_last_frame_of_its_clip_and_silence_follows()
    {
        var clip = Clip(1, 48000, Enumerable.Repeat(0.5f, 1000).ToArray());
        var mixer = new AudioMixer(48000);
        var voice = mixer.Play(clip, false, 1, 1);

        var first = Mix(mixer, 768);
        Assert.True(mixer.TryGetState(voice, out var frame, out var ended));
        Assert.Equal((768L, false), (frame, ended));
        var second = Mix(mixer, 256);
        Assert.True(mixer.TryGetState(voice, out _, out ended));
        Assert.True(ended);
        Assert.All(first.Where((_, i) => i % 2 == 0), s => Assert.Equal(0.5f, s));
        // Index 231 of the second buffer is clip frame 768 + 231 = 999, the last one.
        Assert.Equal(0.5f, second[2 * 231]);
        Assert.Equal(0f, second[2 * 232]);
        mixer.Release(voice);
        Assert.Equal(0, mixer.VoicesInUse);
    }

    [Fact]
    public void A_looping_voice_wraps_to_its_start_and_stop_silences_it()
    {
        var clip = Clip(1, 48000, Enumerable.Range(0, 100).Select(i => i / 100f).ToArray());
        var mixer = new AudioMixer(48000);
        var voice = mixer.Play(clip, true, 1, 1);
        // With blocks of 64, the wraps at frames 100 and 200 fall inside the second and fourth
        // calls. The position counts within the clip: 250 − 2 × 100 = 50.
        var output = Mix(mixer, 250, block: 64);
        Assert.Equal(0.99f, output[2 * 99], 5);
        Assert.Equal(0f, output[2 * 100], 5);
        Assert.Equal(0.49f, output[2 * 249], 5);
        Assert.True(mixer.TryGetState(voice, out var frame, out var ended));
        Assert.Equal((50L, false), (frame, ended));

        mixer.Stop(voice);
        Assert.All(Mix(mixer, 64), s => Assert.Equal(0f, s));
        // The freed slot plays a new voice; the old handle no longer reaches it.
        var next = mixer.Play(clip, false, 1, 1);
        Assert.Equal(voice.slot, next.slot);
        // Both handles name the same slot, so they must differ in something else for this Stop to
        // miss the new voice, which then gives 0.01 in its frame 1.
        mixer.Stop(voice);
        Assert.Equal(0.01f, Mix(mixer, 2)[2], 5);
    }

    [Fact]
    public void A_paused_voice_holds_its_place_and_a_gain_change_glides_over_one_block()
    {
        var clip = Clip(1, 48000, Enumerable.Repeat(1f, 1000).ToArray());
        var mixer = new AudioMixer(48000);
        var voice = mixer.Play(clip, false, 1, 1);
        Mix(mixer, 100);
        mixer.SetPaused(voice, true);
        Assert.All(Mix(mixer, 100), s => Assert.Equal(0f, s));
        Assert.True(mixer.TryGetState(voice, out var frame, out _));
        Assert.Equal(100, frame);

        mixer.SetPaused(voice, false);
        mixer.SetGains(voice, 0, 0);
        // A block of 100 puts the whole glide in one call. The first frame has already moved by
        // 1/100, to 0.99, and a straight fall reaches about 0.49 at frame 50.
        var glide = Mix(mixer, 100, block: 100);
        Assert.Equal(0.99f, glide[0], 5);
        Assert.True(glide[2 * 50] is > 0.4f and < 0.6f, $"half-way gain {glide[2 * 50]}");
        Assert.All(Mix(mixer, 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_long_clip_streams_from_its_file_and_sounds_like_the_decoded_clip()
    {
        // 6 s at 8 kHz streams; the same samples in memory must mix to the same output, through the
        // decode-buffer refills and the end.
        const int rate = 8000;
        var ints = Enumerable.Range(0, rate * 6).Select(i => (int)(Math.Sin(i * 0.05) * 20000)).ToArray();
        var streamed = AudioClip.FromFile("long", TestMedia.Wav(1, rate, 16, ints), "long.wav");
        Assert.True(streamed.isStreamed);
        // The divisor must match the file decoder's scaling of 16-bit samples, or the two outputs
        // would differ by more than the tolerance.
        var held = Clip(1, rate, ints.Select(i => i / 32768f).ToArray());

        var a = new AudioMixer(44100);
        var b = new AudioMixer(44100);
        var va = a.Play(streamed, false, 1, 1);
        b.Play(held, false, 1, 1);
        // Mixing 6.1 s runs 0.1 s past the end, so the last frames and the silence after them are
        // compared too.
        var frames = (int)(6.1 * 44100);
        var sa = Mix(a, frames, block: 1024);
        var sb = Mix(b, frames, block: 1024);
        for (var i = 0; i < sa.Length; i++)
            Assert.True(Math.Abs(sa[i] - sb[i]) < 1e-6, $"sample {i}: streamed {sa[i]}, decoded {sb[i]}");
        Assert.True(a.TryGetState(va, out _, out var ended) && ended);

        var copy = new float[10];
        Assert.True(streamed.GetData(copy, 4000));
        Assert.Equal(ints[4000] / 32768f, copy[0]);
    }

    [Fact]
    public void Changes_wait_for_the_next_block_and_no_voice_means_none_given()
    {
        var clip = Clip(1, 48000, [1f, 1f]);
        var mixer = new AudioMixer(48000, maxVoices: 2);
        var voice = mixer.Play(clip, false, 1, 1);
        Assert.False(mixer.TryGetState(voice, out _, out _));
        mixer.Play(clip, true, 1, 1);
        // The two voices already fill maxVoices; a Play without a free slot returns an invalid
        // handle instead of throwing.
        Assert.False(mixer.Play(clip, false, 1, 1).IsValid);
        Assert.False(mixer.Play(AudioClip.Create("empty", 0, 1, 48000), false, 1, 1).IsValid);
        Mix(mixer, 4);
        Assert.True(mixer.TryGetState(voice, out _, out var ended) && ended);
    }
}
