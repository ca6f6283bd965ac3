namespace HostEngine;

/// <summary>
/// A stencil mask: the graphic on this node writes its shape into the stencil buffer and everything
/// below is drawn only inside it; after the children the shape is removed again. Masks nest up to
/// a depth of 8. Raycasts outside the mask's rectangle do not reach the children.
/// </summary>
public class Mask : UIBehaviour, IMaterialModifier, ICanvasRaycastFilter
{
    private Graphic? graphicValue;
    private Material? maskMaterial;
    private Material? unmaskMaterial;
    private bool showGraphic = true;

    /// <summary>The mask's rectangle.</summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Whether the mask's own graphic is drawn (false writes only the stencil).</summary>
    [SavedField]
    public bool showMaskGraphic
    {
        get => showGraphic;
        set
        {
            if (showGraphic != value)
            {
                showGraphic = value;
                graphic?.SetMaterialDirty();
            }
        }
    }

    /// <summary>The graphic whose shape masks, or none.</summary>
    public Graphic? graphic => graphicValue != null && !EngineObject.IsDestroyed(graphicValue) ? graphicValue : graphicValue = GetComponent<Graphic>();

    /// <summary>Whether this mask masks now: enabled with a graphic.</summary>
    public virtual bool MaskEnabled() => IsActive() && graphic != null;

    /// <summary>Outside the rectangle nothing below is hit, while the mask masks (a mask without its graphic clips nothing).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !MaskEnabled() || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);

    /// <inheritdoc/>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled())
        {
            return baseMaterial;
        }

        var root = MaskUtilities.FindRootSortOverrideCanvas(transform);
        int depth = MaskUtilities.GetStencilDepth(transform, root);
        if (depth >= 8)
        {
            Debug.LogWarning($"Attempting to use a stencil mask with depth > 8 ({name})");
            return baseMaterial;
        }

        int bit = 1 << depth;
        var colorMask = showGraphic ? ColorWriteMask.All : 0;
        Material mask;
        Material unmask;
        if (bit == 1)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colorMask);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, 0);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, 0, bit - 1, bit | (bit - 1));
        }

        StencilMaterial.Remove(maskMaterial);
        StencilMaterial.Remove(unmaskMaterial);
        maskMaterial = mask;
        unmaskMaterial = unmask;
        graphic!.canvasRenderer.SetPopMaterial(unmask);
        return mask;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        graphic?.SetMaterialDirty();
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        var g = graphic;
        if (g != null)
        {
            g.SetMaterialDirty();
            g.canvasRenderer.SetPopMaterial(null);
        }

        StencilMaterial.Remove(maskMaterial);
        StencilMaterial.Remove(unmaskMaterial);
        maskMaterial = null;
        unmaskMaterial = null;
        MaskUtilities.NotifyStencilStateChanged(this);
    }
}
