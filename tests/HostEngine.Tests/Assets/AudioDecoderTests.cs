/*
 * Checks that AudioDecoder turns WAV samples of each width into floats from -1 to 1, and that bad
 * or cut files raise AudioDecodeException.
 */
namespace HostEngine.Tests.Assets;

public sealed class AudioDecoderTests
{
    /// <summary>
    /// Full scale is 128, 32768 or 8388608 by width, so 16384 at 16 bits gives 0.5. The 32-bit row
    /// uses format 3, where TestMedia.Wav divides by 100 and 50 becomes 0.5.
    /// </summary>
    [Theory]
    [InlineData(8, 1, new[] { 0, 64, -64 }, new[] { 0f, 0.5f, -0.5f })]
    [InlineData(16, 1, new[] { 0, 16384, -32768 }, new[] { 0f, 0.5f, -1f })]
    [InlineData(24, 1, new[] { 0, 4194304, -8388608 }, new[] { 0f, 0.5f, -1f })]
    [InlineData(32, 3, new[] { 0, 50, -100 }, new[] { 0f, 0.5f, -1f })]
    public void Wav_samples_decode_to_floats(int bits, int format, int[] samples, float[] expected)
    {
        var decoded = AudioDecoder.Decode(TestMedia.Wav(1, 22050, bits, samples, format), "t.wav");
        Assert.Equal((1, 22050), (decoded.channels, decoded.frequency));
        Assert.Equal(expected, decoded.samples);
    }

    [Theory]
    [InlineData("not sound at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("OggS broken")]
    public void Bad_sound_files_fail_with_the_file_name(string content)
    {
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(System.Text.Encoding.ASCII.GetBytes(content), "bad.snd"));
        Assert.StartsWith("bad.snd: ", e.Message);
    }

    [Fact]
    public void Truncated_wav_fails()
    {
        var wav = TestMedia.Wav(1, 8000, 16, [1, 2, 3, 4]);
        // Three bytes less leave 5 of the 8 data bytes the header declares.
        Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(wav[..^3], "cut.wav"));
    }
}
