namespace HostEngine;

/// <summary>
/// A light lighting lit meshes (Lambert diffuse). Directional lights shine along the transform's +Z;
/// point and spot lights fade out over <see cref="range"/>.
/// </summary>
[RegisteredOnLoad]
public class Light : Behaviour
{
    private static readonly List<Light> Enabled = [];

    /// <summary>Directional, point or spot.</summary>
    [SavedField]
    public LightType type { get; set; } = LightType.Point;

    /// <summary>Colour of the light; multiplied by <see cref="intensity"/>.</summary>
    [SavedField]
    public Color color { get; set; } = Color.white;

    /// <summary>Brightness multiplier, 0 or more (1 is the colour as given).</summary>
    [SavedField]
    public float intensity { get; set; } = 1f;

    /// <summary>Distance in world units at which a point or spot light has faded to nothing.</summary>
    [SavedField]
    public float range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    [SavedField]
    public float spotAngle { get; set; } = 30f;

    /// <summary>Layers lit: bit n lights scene objects on layer n. All by default.</summary>
    [SavedField]
    public int cullingMask { get; set; } = -1;

    /// <summary>The enabled lights, in the order they were enabled (the live list: read it, never change it).</summary>
    internal static List<Light> EnabledLights => Enabled;

    /// <summary>The light as the renderer sees it.</summary>
    internal LightData ToLightData()
    {
        var t = transform;
        return new LightData
        {
            type = type,
            position = t.position,
            direction = t.forward,
            color = color * intensity,
            range = range,
            spotCosHalfAngle = MathF.Cos(spotAngle * 0.5f * Mathf.Deg2Rad),
        };
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Enabled.Remove(this);
}
