namespace HostEngine;

/// <summary>Font style of a label (kept for templates; backends draw the font's regular face).</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
