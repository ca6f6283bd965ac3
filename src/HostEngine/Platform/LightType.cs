namespace HostEngine;

/// <summary>The kind of a light.</summary>
public enum LightType
{
    /// <summary>A cone of light from a position along a direction.</summary>
    Spot = 0,
    /// <summary>Parallel light from far away (the sun): direction only.</summary>
    Directional = 1,
    /// <summary>Light in every direction from a position, fading out at its range.</summary>
    Point = 2,
}
