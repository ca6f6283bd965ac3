namespace HostEngine;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>On a plane in front of <see cref="Canvas.worldCamera"/>, filling its view.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>As an object in the world.</summary>
    WorldSpace = 2,
}
