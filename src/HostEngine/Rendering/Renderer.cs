namespace HostEngine;

/// <summary>
/// Base of everything that draws in the 3D world. Enabled renderers on an active scene object are
/// drawn by every camera whose culling mask includes the object's layer.
/// </summary>
[RegisteredOnLoad]
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> Enabled = [];
    private static long nextSequence;
    private Material? shared;
    private bool instanced;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    [SavedField]
    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            instanced = false;
        }
    }

    /// <summary>This renderer's own material: the first read copies the shared material so edits stay local.</summary>
    public Material? material
    {
        get
        {
            if (shared != null && !instanced)
            {
                shared = new Material(shared) { name = shared.name + " (Instance)" };
                instanced = true;
            }

            return shared;
        }
        set
        {
            shared = value;
            instanced = value != null;
        }
    }

    /// <summary>The materials (this engine draws one material per renderer).</summary>
    public Material?[] sharedMaterials
    {
        get => shared == null ? [] : [shared];
        set => sharedMaterial = value is { Length: > 0 } ? value[0] : null;
    }

    /// <summary>Order among sprites and transparent objects: higher draws later (on top).</summary>
    [SavedField]
    public int sortingOrder { get; set; }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Registration order, breaking ties in draw order.</summary>
    internal long enableSequence { get; private set; }

    /// <summary>The enabled renderers (the live list: read it, never change it).</summary>
    internal static List<Renderer> EnabledRenderers => Enabled;

    /// <summary>The mesh to draw, its model matrix, tint and texture; false when there is nothing to draw.</summary>
    internal abstract bool TryGetDraw(IRenderer renderer, out MeshHandle mesh, out Matrix4x4 model, out Color tint, out TextureHandle texture, out bool lit);

    /// <summary>Whether this renderer draws after the opaque ones (sorted back to front).</summary>
    internal virtual bool IsTransparent => (shared?.renderQueue ?? 2000) >= 2500;

    internal int RenderQueue => shared?.renderQueue ?? 2000;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        enableSequence = ++nextSequence;
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Enabled.Remove(this);

    /// <summary>The world box around a local box under a transform matrix.</summary>
    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 toWorld)
    {
        var c = local.center;
        var e = local.extents;
        var world = toWorld.MultiplyPoint3x4(c);
        var result = new Bounds(world, Vector3.zero);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                c.x + ((i & 1) == 0 ? -e.x : e.x),
                c.y + ((i & 2) == 0 ? -e.y : e.y),
                c.z + ((i & 4) == 0 ? -e.z : e.z));
            result.Encapsulate(toWorld.MultiplyPoint3x4(corner));
        }

        return result;
    }
}
