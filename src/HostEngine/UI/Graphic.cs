namespace HostEngine;

/// <summary>
/// Base of everything the UI draws. A graphic builds a mesh in its rectangle's local space
/// (<see cref="OnPopulateMesh"/>, then every <see cref="IMeshModifier"/> on its scene object) and
/// picks a material (<see cref="material"/>, then every <see cref="IMaterialModifier"/>). Both are
/// rebuilt only when marked dirty — by a changed property, a changed rectangle size, or
/// <see cref="SetAllDirty"/> — in the canvas update before drawing; an unchanged graphic costs no
/// rebuild. Graphics are drawn in hierarchy order under their canvas (later siblings on top) and
/// hit by UI raycasts when <see cref="raycastTarget"/> is set.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static Material? defaultMaterialValue;
    private static readonly VertexHelper SharedVertexHelper = new();
    private static readonly List<IMeshModifier> MeshModifiers = [];
    private static readonly List<IMaterialModifier> MaterialModifiers = [];
    private Material? materialValue;
    private Color colorValue = Color.white;
    private CanvasRenderer? canvasRendererValue;
    private bool verticesDirty = true;
    private bool materialDirty = true;
    private Vector2 builtSize = new(float.NaN, float.NaN);
    private Vector2 builtPivot;

    /// <summary>The material every UI graphic uses unless told otherwise ("UI/Default").</summary>
    public static Material defaultGraphicMaterial => defaultMaterialValue ??= new Material(Shader.Find("UI/Default")!) { name = "Default UI Material" };

    /// <summary>The base colour, multiplied into every vertex.</summary>
    [SavedField]
    public virtual Color color
    {
        get => colorValue;
        set
        {
            if (colorValue != value)
            {
                colorValue = value;
                SetVerticesDirty();
            }
        }
    }

    private bool raycastTargetValue = true;

    /// <summary>Whether UI raycasts hit this graphic.</summary>
    [SavedField]
    public virtual bool raycastTarget
    {
        get => raycastTargetValue;
        set
        {
            if (raycastTargetValue != value)
            {
                raycastTargetValue = value;
                CanvasDrawer.MarkRaycastsChanged();
            }
        }
    }

    /// <summary>Insets of the raycast area from the rectangle: left, bottom, right, top (negative grows it).</summary>
    [SavedField]
    public Vector4 raycastPadding { get; set; }

    /// <summary>The material used when none is set.</summary>
    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material set on this graphic, or <see cref="defaultMaterial"/>. Setting null restores the default.</summary>
    public virtual Material material
    {
        get => materialValue ?? defaultMaterial;
        set
        {
            if (materialValue != value)
            {
                materialValue = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The material set on this graphic (none: the default), as templates keep it.</summary>
    [SavedField("material")]
    private Material? CustomMaterial
    {
        get => materialValue;
        set => material = value!;
    }

    /// <summary>The material after every material modifier on this scene object (what drawing uses).</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var current = material;
            MaterialModifiers.Clear();
            gameObject.CollectComponents(MaterialModifiers);
            foreach (var modifier in MaterialModifiers)
            {
                if (modifier is Behaviour b && !ReferenceEquals(b, this) && !b.isActiveAndEnabled)
                {
                    continue;
                }

                current = modifier.GetModifiedMaterial(current) ?? current;
            }

            MaterialModifiers.Clear();
            return current;
        }
    }

    /// <summary>The texture drawn: none (plain colour) unless a subclass supplies one or the material has a main texture.</summary>
    public virtual Texture? mainTexture => material.mainTexture;

    /// <summary>The graphic's rectangle (graphics always have one).</summary>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"graphic '{name}' needs a rectangle transform");

    /// <summary>The nearest canvas above (or on) this graphic, or none.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The renderer holding this graphic's built mesh.</summary>
    public CanvasRenderer canvasRenderer
    {
        get
        {
            if (canvasRendererValue == null || EngineObject.IsDestroyed(canvasRendererValue))
            {
                canvasRendererValue = gameObject.GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();
            }

            return canvasRendererValue;
        }
    }

    /// <summary>Draw position among the graphics of its canvas in the last frame (−1 when not drawn).</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>Times the mesh was rebuilt (diagnostics and tests).</summary>
    internal int MeshRebuildCount { get; private set; }

    /// <summary>Times the material was rebuilt (diagnostics and tests).</summary>
    internal int MaterialRebuildCount { get; private set; }

    /// <summary>Whether the mesh waits for a rebuild.</summary>
    public bool isVerticesDirty => verticesDirty;

    /// <summary>Whether the material waits for a rebuild.</summary>
    public bool isMaterialDirty => materialDirty;

    /// <summary>Marks layout, mesh and material for a rebuild.</summary>
    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Tells the layout above that this graphic's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty()
    {
        if (IsActive() && transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    /// <summary>Queues a mesh rebuild for the next canvas update.</summary>
    public virtual void SetVerticesDirty()
    {
        verticesDirty = true;
        if (IsActive())
        {
            CanvasUpdateRegistry.TryRegisterCanvasElementForGraphicRebuild(this);
        }
    }

    /// <summary>Queues a material rebuild for the next canvas update.</summary>
    public virtual void SetMaterialDirty()
    {
        materialDirty = true;
        if (IsActive())
        {
            CanvasUpdateRegistry.TryRegisterCanvasElementForGraphicRebuild(this);
        }
    }

    /// <summary>Rebuilds what is dirty (mesh in <see cref="CanvasUpdate.PreRender"/>).</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender || !IsActive())
        {
            return;
        }

        if (verticesDirty)
        {
            UpdateGeometry();
            verticesDirty = false;
        }

        if (materialDirty)
        {
            UpdateMaterial();
            materialDirty = false;
        }
    }

    /// <summary>Called after a layout rebuild that included this graphic; nothing in this base.</summary>
    public virtual void LayoutComplete()
    {
    }

    /// <summary>Called after a graphic rebuild that included this graphic; nothing in this base.</summary>
    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Builds the mesh now and hands it to the canvas renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        var vh = SharedVertexHelper;
        vh.Clear();
        var r = rectTransform.rect;
        if (r.width >= 0 && r.height >= 0)
        {
            OnPopulateMesh(vh);
        }

        MeshModifiers.Clear();
        gameObject.CollectComponents(MeshModifiers);
        foreach (var modifier in MeshModifiers)
        {
            if (modifier is Behaviour b && !b.isActiveAndEnabled)
            {
                continue;
            }

            modifier.ModifyMesh(vh);
        }

        MeshModifiers.Clear();
        canvasRenderer.SetMesh(vh);
        AfterMeshBuilt(vh);
        vh.Clear();
        builtSize = r.size;
        builtPivot = rectTransform.pivot;
        MeshRebuildCount++;
    }

    /// <summary>Called after the mesh went to the canvas renderer, with the final (modified) mesh.</summary>
    private protected virtual void AfterMeshBuilt(VertexHelper vh)
    {
    }

    /// <summary>Resolves the material through the modifiers and hands it to the canvas renderer.</summary>
    protected virtual void UpdateMaterial()
    {
        canvasRenderer.SetMaterial(materialForRendering, mainTexture);
        MaterialRebuildCount++;
    }

    /// <summary>Fills the mesh: by default one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddQuad(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), color, Vector2.zero, Vector2.one);
    }

    /// <summary>The rectangle the mesh fills (the rectangle transform's, in local space).</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Sizes the rectangle to the content's natural size (nothing for a plain graphic).</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>
    /// Whether a screen point hits this graphic: the point must lie in the padded rectangle and every
    /// <see cref="ICanvasRaycastFilter"/> on this node and above (masks, up to a canvas group that
    /// ignores its parents) must accept it.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
        {
            return false;
        }

        if (!RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, raycastPadding))
        {
            return false;
        }

        var filters = RaycastFilters;
        for (var t = transform; t != null; t = t.parent)
        {
            filters.Clear();
            t.gameObject.CollectComponents(filters);
            bool stop = false;
            foreach (var filter in filters)
            {
                if (filter is Behaviour b && !b.isActiveAndEnabled)
                {
                    continue;
                }

                if (!filter.IsRaycastLocationValid(sp, eventCamera))
                {
                    filters.Clear();
                    return false;
                }

                if (filter is CanvasGroup g && g.ignoreParentGroups)
                {
                    stop = true;
                }
            }

            if (stop || (t != transform && t.gameObject.GetComponent<Canvas>() is { overrideSorting: true }))
            {
                break;
            }
        }

        filters.Clear();
        return true;
    }

    private static readonly List<ICanvasRaycastFilter> RaycastFilters = [];

    /// <summary>Fades the canvas renderer's tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    /// <summary>Fades the canvas renderer's tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds (0: at once), changing only the channels asked for (colour, opacity).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        var cr = canvasRenderer;
        var from = cr.GetColor();
        var to = new Color(
            useRGB ? targetColor.r : from.r,
            useRGB ? targetColor.g : from.g,
            useRGB ? targetColor.b : from.b,
            useAlpha ? targetColor.a : from.a);
        ColorFades.Start(cr, from, to, duration, ignoreTimeScale);
    }

    /// <summary>Fades the canvas renderer's alpha to <paramref name="alpha"/>.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = canvasRenderer.GetColor();
        CrossFadeColor(new Color(c.r, c.g, c.b, alpha), duration, ignoreTimeScale, true, false);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        _ = canvasRenderer;
        CanvasDrawer.EnsureRegistered();
        SetAllDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }

        depth = -1;
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        base.OnDestroy();
    }

    /// <inheritdoc/>
    protected override void OnRectTransformDimensionsChange()
    {
        // Moving the rectangle keeps the local-space mesh valid; only a new size or pivot rebuilds it.
        var rt = rectTransform;
        var size = rt.rect.size;
        if (size != builtSize || rt.pivot != builtPivot)
        {
            SetVerticesDirty();
            if (!CanvasUpdateRegistry.IsRebuildingLayout())
            {
                SetLayoutDirty();
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCanvasGroupChanged()
    {
        // Group alpha is applied when batching; nothing to rebuild here.
    }

    Transform ICanvasElement.transform => transform;
}
