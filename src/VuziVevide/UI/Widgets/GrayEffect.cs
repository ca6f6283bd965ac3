// Grays a UI graphic: a material modifier that swaps in the shared gray material (from the
// settings), or its stencil variant when the grayed graphic is itself a mask for its children.
using HostEngine;

namespace VuziVevide;

/// <summary>Draws its graphic with the shared gray UI material while enabled. Added and removed by <see cref="UIComponent.SetGray"/>.</summary>
public sealed class GrayEffect : UIBehaviour, IMaterialModifier
{
    private static Material? _material;

    private bool mask;
    private Material? m_MaskMaterial;

    /// <summary>The shared gray material, taken from <see cref="SettingManager.grayUIMaterial"/> once it is set and kept from then on.</summary>
    public static Material? material
    {
        get
        {
            if (_material is null || EngineObject.IsDestroyed(_material))
                _material = SettingManager.grayUIMaterial is { } m && !EngineObject.IsDestroyed(m) ? m : null;
            return _material;
        }
    }

    /// <summary>The stencil material currently held (none without <see cref="SetMask"/>).</summary>
    internal Material? maskMaterial => m_MaskMaterial;

    /// <summary>Forgets the shared gray material (tests only: the settings are set again).</summary>
    internal static void ForgetMaterial() => _material = null;

    /// <summary>Whether the grayed graphic is itself a stencil mask, so the gray must write the mask's stencil.</summary>
    public void SetMask(bool mask)
    {
        if (this.mask == mask)
            return;
        this.mask = mask;
        GetComponent<Graphic>()?.SetMaterialDirty();
    }

    /// <summary>The gray material (or its stencil variant); the base material until the settings supply a gray one.</summary>
    public Material GetModifiedMaterial(Material baseMaterial)
    {
        var gray = material;
        if (gray is null)
        {
            Release();
            return baseMaterial;
        }
        if (!mask)
        {
            Release();
            return gray;
        }

        var root = MaskUtilities.FindRootSortOverrideCanvas(transform);
        var depth = MaskUtilities.GetStencilDepth(transform, root);
        if (depth >= 8)
        {
            Debug.LogWarning("Attempting to use a stencil mask with depth > 8");
            Release();
            return gray;
        }

        Material stencil;
        if (depth == 0)
        {
            stencil = StencilMaterial.Add(gray, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All);
        }
        else
        {
            var bit = 1 << depth;
            stencil = StencilMaterial.Add(gray, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.All, bit - 1, bit | (bit - 1));
        }
        // Added before the old one is released: the cache entry they may share stays alive.
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = stencil;
        return stencil;
    }

    private void Release()
    {
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GetComponent<Graphic>()?.SetMaterialDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Release();
        GetComponent<Graphic>()?.SetMaterialDirty();
    }
}
