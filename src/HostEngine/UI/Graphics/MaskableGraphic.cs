namespace HostEngine;

/// <summary>
/// A graphic that masks can clip: under a stencil <see cref="Mask"/> it draws with a stencil-test
/// variant of its material (from <see cref="StencilMaterial"/>), and under a <see cref="RectMask2D"/>
/// it is clipped to the mask's rectangle when drawn and raycast.
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    private Material? maskMaterial;
    private int stencilValue = -1;
    private bool maskableValue = true;
    private Transform? lastParent;

    /// <summary>Whether masks above clip this graphic.</summary>
    [SavedField]
    public bool maskable
    {
        get => maskableValue;
        set
        {
            if (maskableValue != value)
            {
                maskableValue = value;
                RecalculateMasking();
            }
        }
    }

    /// <summary>The stencil depth used by the last material rebuild.</summary>
    internal int StencilDepth => stencilValue;

    /// <inheritdoc/>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        var toUse = baseMaterial;
        var root = MaskUtilities.FindRootSortOverrideCanvas(transform);
        stencilValue = maskableValue ? MaskUtilities.GetStencilDepth(transform, root) : 0;
        var ownMask = GetComponent<Mask>();
        if (stencilValue > 0 && (ownMask == null || !ownMask.IsActive()))
        {
            int bits = (1 << stencilValue) - 1;
            var stencil = StencilMaterial.Add(toUse, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(maskMaterial);
            maskMaterial = stencil;
            toUse = stencil;
        }
        else
        {
            StencilMaterial.Remove(maskMaterial);
            maskMaterial = null;
        }

        return toUse;
    }

    /// <summary>Recomputes the stencil material (a mask above was added, removed or switched).</summary>
    public virtual void RecalculateMasking()
    {
        StencilMaterial.Remove(maskMaterial);
        maskMaterial = null;
        stencilValue = -1;
        SetMaterialDirty();
    }

    /// <summary>Recomputes clipping by rectangle masks.</summary>
    public virtual void RecalculateClipping() => CanvasDrawer.MarkAllChanged();

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        stencilValue = -1;
        lastParent = transform.parent;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        StencilMaterial.Remove(maskMaterial);
        maskMaterial = null;
    }

    /// <inheritdoc/>
    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();

        // A move to another parent may change the number of masks above.
        var parentNow = transform.parent;
        if (parentNow == lastParent)
        {
            return;
        }

        lastParent = parentNow;
        if (stencilValue >= 0 && !CanvasUpdateRegistry.IsRebuildingLayout())
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(transform);
            int now = maskableValue ? MaskUtilities.GetStencilDepth(transform, root) : 0;
            if (now != stencilValue)
            {
                SetMaterialDirty();
            }
        }
    }
}
