using HostEngine;

namespace VuziVevide;

/// <summary>
/// Draws the graphic on the same object in grey scale: a material modifier that swaps the graphic's
/// material for a copy with the grey UI shader (keeping its stencil and other values). Enabling or
/// disabling it marks the graphic's material for rebuilding.
/// </summary>
public sealed class GrayEffect : UIBehaviour, IMaterialModifier
{
    private static Material? _material;

    // The grey copy of the last material seen, and that material.
    private Material? m_MaskMaterial;
    private Material? maskBase;

    /// <summary>The shared grey UI material.</summary>
    public static Material material => _material ??= new Material(Shader.Find("UI/Gray")!) { name = "Gray UI Material" };

    /// <inheritdoc />
    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!isActiveAndEnabled || baseMaterial.shader.isGray)
            return baseMaterial;
        if (m_MaskMaterial is null || !ReferenceEquals(maskBase, baseMaterial))
        {
            m_MaskMaterial = new Material(baseMaterial) { shader = material.shader };
            maskBase = baseMaterial;
        }

        return m_MaskMaterial;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GetComponent<Graphic>()?.SetMaterialDirty();
    }

    protected override void OnDisable()
    {
        GetComponent<Graphic>()?.SetMaterialDirty();
        base.OnDisable();
    }
}
