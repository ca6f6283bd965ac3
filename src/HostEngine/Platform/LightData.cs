namespace HostEngine;

/// <summary>One light as the renderer sees it, in world space.</summary>
public struct LightData
{
    /// <summary>What kind of light it is, which decides which of the fields below count.</summary>
    public LightType type;

    /// <summary>World position (point and spot lights).</summary>
    public Vector3 position;

    /// <summary>Direction the light travels, normalised (directional and spot lights).</summary>
    public Vector3 direction;

    /// <summary>Colour already multiplied by intensity.</summary>
    public Color color;

    /// <summary>Distance at which point and spot lights fade to nothing.</summary>
    public float range;

    /// <summary>Cosine of half the spot cone angle.</summary>
    public float spotCosHalfAngle;
}
