namespace HostEngine;

/// <summary>What a camera clears before drawing. There is no sky box: <see cref="Skybox"/> clears to the background colour.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear colour and depth; no sky is drawn, so the colour is <see cref="Camera.backgroundColor"/>, as with <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    /// <summary>Clear to the background colour, and depth.</summary>
    SolidColor = 2,
    /// <summary>Clear only depth, drawing over what earlier cameras drew.</summary>
    Depth = 3,
    /// <summary>Clear nothing.</summary>
    Nothing = 4,
}
