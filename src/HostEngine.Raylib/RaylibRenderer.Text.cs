// RaylibRenderer.Text — text through the glyph atlases of FontAtlases (glyphs rasterised on demand
// at the size asked), laid out by raylib y-down and flipped into the y-up pixel space line by line.
// Limits: lines split at '\n' only, no wrapping; codepoints the font lacks draw as nothing.
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;

namespace HostEngine.Raylib;

internal sealed partial class RaylibRenderer
{
    public override void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return;
        }

        if (MaskOnlyText(font, text, topLeft, size))
        {
            return;
        }

        var f = fontAtlases.Get(font, text, size);
        var tint = ToRaylib(color);
        batchTexture = uint.MaxValue;
        int line = 0;
        foreach (var part in text.Split('\n'))
        {
            if (part.Length > 0)
            {
                // Raylib lays glyphs out y-down; flip about the line's top edge into the y-up pixel space.
                Rlgl.PushMatrix();
                Rlgl.Translatef(topLeft.x, topLeft.y - (line * size), 0);
                Rlgl.Scalef(1, -1, 1);
                RL.DrawTextEx(f, part, NVector2.Zero, size, Spacing(size), tint);
                Rlgl.PopMatrix();
            }

            line++;
        }
    }

    public override Vector2 MeasureText(FontHandle font, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return Vector2.zero;
        }

        var f = fontAtlases.Get(font, text, size);
        float widest = 0;
        int lines = 0;
        foreach (var part in text.Split('\n'))
        {
            lines++;
            if (part.Length > 0)
            {
                widest = MathF.Max(widest, RL.MeasureTextEx(f, part, size, Spacing(size)).X);
            }
        }

        return new Vector2(widest, lines * size);
    }

    private static float Spacing(float size) => MathF.Max(0f, size / 20f);
}
