/*
 * Checks how Text breaks, measures, places and sizes its lines. Tests create a Text through Label,
 * step the scene and compare the strings and top-left corners in DrawLines, while preferred sizes
 * are read without a step. At the default font size of 10 a Latin character is 5 wide and a CJK
 * one 10, and a line is 10 high times lineSpacing.
 */
using HostEngine;

namespace HostEngine.Tests.UI.Graphics;

/// <summary>Headless widths: Latin and spaces half the size, CJK the full size.</summary>
public sealed class TextTests
{
    private static Text Label(UIScene s, string text, float width, float height = 200, int size = 10)
    {
        var t = s.Add<Text>("label", Vector2.zero, new Vector2(width, height));
        t.fontSize = size;
        t.text = text;
        return t;
    }

    private static string[] Lines(Text t) => t.DrawLines.Select(l => l.Text).ToArray();

    /// <summary>
    /// In the first case "Hi 你好世" is 10 + 5 + 30 = 45 wide and one more character would make 55. A
    /// word longer than the line is split. A comma may not start a line, so 好 moves down with it,
    /// and spaces at a break are dropped.
    /// </summary>
    [Theory]
    [InlineData("Hi 你好世界 ok", 50f, new[] { "Hi 你好世", "界 ok" })]
    [InlineData("abcdefghijkl", 30f, new[] { "abcdef", "ghijkl" })]
    [InlineData("你好，世界", 20f, new[] { "你", "好，", "世界" })]
    [InlineData("one two  three", 40f, new[] { "one two", "three" })]
    [InlineData("a\nb c", 100f, new[] { "a", "b c" })]
    [InlineData("中文English混排text", 60f, new[] { "中文English", "混排text" })]
    public void Wraps_latin_words_and_every_cjk_character(string text, float width, string[] expected)
    {
        using var s = new UIScene();
        var t = Label(s, text, width);
        s.Step();
        Assert.Equal(expected, Lines(t));
    }

    [Fact]
    public void Preferred_sizes_measure_the_unwrapped_width_and_the_wrapped_height()
    {
        using var s = new UIScene();
        var t = Label(s, "Hi 你好世界 ok", 50f);
        // Unwrapped: 10 + 5 + 40 + 5 + 10 = 70. Wrapped at 50 it takes two lines, so the height is
        // 20, or 30 at a spacing of 1.5.
        Assert.Equal(70f, t.preferredWidth);
        Assert.Equal(20f, t.preferredHeight);
        t.lineSpacing = 1.5f;
        Assert.Equal(30f, t.preferredHeight);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(15f, t.preferredHeight);
    }

    [Fact]
    public void Overflow_modes_alignment_and_line_spacing_place_the_lines()
    {
        using var s = new UIScene();
        var t = Label(s, "aa bb cc", 20f, 25f);
        s.Step();
        // A height of 25 holds two lines of 10, so the third is dropped until vertical overflow is
        // allowed.
        Assert.Equal(new[] { "aa", "bb" }, Lines(t));
        t.verticalOverflow = VerticalWrapMode.Overflow;
        s.Step();
        Assert.Equal(new[] { "aa", "bb", "cc" }, Lines(t));
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.Step();
        Assert.Equal(new[] { "aa bb cc" }, Lines(t));

        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.alignment = TextAnchor.MiddleCenter;
        t.lineSpacing = 1.5f;
        s.Step();
        var lines = t.DrawLines;
        // Three lines of 15 make a block of 45. Centred, it starts at 22.5, and a 10-wide line
        // starts at -5.
        Assert.Equal(-5f, lines[0].TopLeft.x, 3);
        Assert.Equal(22.5f, lines[0].TopLeft.y, 3);
        Assert.Equal(7.5f, lines[1].TopLeft.y, 3);
        t.alignment = TextAnchor.LowerRight;
        s.Step();
        Assert.Equal(0f, t.DrawLines[0].TopLeft.x, 3);
        // The block now rests on the bottom edge at -12.5, so its top is 45 above that, outside
        // the rectangle.
        Assert.Equal(-12.5f + 45f, t.DrawLines[0].TopLeft.y, 3);
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        using var s = new UIScene();
        var t = Label(s, "abcdefghij", 50f, 20f, 40);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 4;
        t.resizeTextMaxSize = 40;
        s.Step();
        // At size 11 the text is 55 wide, and wrapped onto two lines it is 22 high; neither fits
        // 50×20.
        Assert.Equal(10, t.cachedFontSize);
        Assert.Single(t.DrawLines);
    }

    [Fact]
    public void Rich_text_tags_are_hidden_and_glyph_boxes_follow_the_characters()
    {
        using var s = new UIScene();
        var t = Label(s, "<b>ab</b> c", 100f);
        s.Step();
        Assert.Equal(new[] { "ab c" }, Lines(t));
        // Three visible letters with four vertices each; the space makes no box.
        Assert.Equal(12, t.canvasRenderer.vertexCount);
        t.supportRichText = false;
        s.Step();
        Assert.Equal(new[] { "<b>ab</b> c" }, Lines(t));
    }
}
