namespace HostEngine;

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    /// <summary>Light added to every lit surface.</summary>
    public static Color ambientLight { get; set; } = new(0.25f, 0.25f, 0.28f, 1f);
}
