/*
 * Checks colour conversions: HSV both ways, HTML colour text, 32-bit colours, gamma and linear
 * values, and the colour operators. Table rows feed the HSV and parsing tests, and single facts
 * cover the rest. Float results go through MathAssert with a small tolerance, while byte colours
 * and simple products are compared exactly.
 */
namespace HostEngine.Tests.Mathematics;

public class ColorTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.2f, 0.4f, 0.3f, 0.41666667f, 0.5f, 0.4f)]
    public void HSV_round_trip(float r, float g, float b, float h, float s, float v)
    {
        // For (0.2, 0.4, 0.3) the largest channel is 0.4 and the spread 0.2, so V = 0.4 and S =
        // 0.2 / 0.4 = 0.5. Green leads, so H = (2 + (0.3 - 0.2) / 0.2) / 6 = 0.41667. Grey has no
        // spread, and its hue is given as 0.
        Color.RGBToHSV(new Color(r, g, b), out var hh, out var ss, out var vv);
        MathAssert.Near(h, hh, 1e-5f, $"H of ({r},{g},{b})");
        MathAssert.Near(s, ss, 1e-5f, $"S of ({r},{g},{b})");
        MathAssert.Near(v, vv, 1e-5f, $"V of ({r},{g},{b})");
        MathAssert.Near(new Vector4(r, g, b, 1f), Color.HSVToRGB(h, s, v), 1e-5f, $"HSVToRGB({h},{s},{v})");
    }

    /// <summary>
    /// Short forms double each digit, so 8 becomes 88 hex, or 136, and not 128. Missing alpha means
    /// 255, and names ignore case.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800040", 255, 128, 0, 64)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Teal", 0, 128, 128, 255)]
    public void TryParseHtmlString_accepts_hex_and_names(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out var c), text);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    /// <summary>
    /// Hex text needs the leading #, which is why FF0000 fails although its digits are valid. Null
    /// returns false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("FF0000")]
    [InlineData("notacolour")]
    public void TryParseHtmlString_rejects_bad_text(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out var c));
        Assert.Equal(default, c);
    }

    [Fact]
    public void Html_strings_and_byte_conversion()
    {
        // 0.502 * 255 is about 128, or 80 hex. The RGB form leaves the alpha of 0.5 out.
        Assert.Equal("FF8000", ColorUtility.ToHtmlStringRGB(new Color(1f, 0.502f, 0f, 0.5f)));
        Assert.Equal("FF800080", ColorUtility.ToHtmlStringRGBA(new Color(1f, 0.502f, 0f, 0.5f)));
        // Out-of-range channels are limited, not wrapped.
        Assert.Equal(new Color32(255, 0, 128, 255), (Color32)new Color(2f, -1f, 0.5f, 1f));
        Color back = new Color32(255, 0, 51, 255);
        MathAssert.Near(new Vector4(1f, 0f, 0.2f, 1f), back, 1e-6f, "Color32 → Color");
    }

    [Fact]
    public void Gamma_linear_grayscale_and_operators()
    {
        MathAssert.Near(0.21404114f, new Color(0.5f, 0.5f, 0.5f).linear.r, 1e-5f, "linear");
        MathAssert.Near(0.5f, new Color(0.5f, 0.5f, 0.5f).linear.gamma.r, 1e-5f, "gamma ∘ linear");
        Assert.Equal(1f, new Color(0.5f, 0.5f, 0.5f, 1f).linear.a);
        MathAssert.Near(0.299f, Color.red.grayscale, 1e-6f, "grayscale");
        // Multiplying by a number scales alpha too. The product of two colours below works channel
        // by channel, so red and blue leave just alpha.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.red * 0.5f);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Color.red * Color.blue);
        Assert.Equal(Color.gray, Color.Lerp(Color.black, Color.white, 0.5f));
        // The factor 7 is limited to 1, so Lerp does not run past white.
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 7f));
    }
}
