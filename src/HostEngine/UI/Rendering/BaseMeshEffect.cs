namespace HostEngine;

/// <summary>
/// Base of mesh modifiers: finds the graphic on the same scene object and asks it to rebuild its
/// mesh when the effect is enabled, disabled or changed (<see cref="SetDirty"/>).
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? graphicValue;

    /// <summary>The graphic this effect modifies, or none.</summary>
    protected Graphic? graphic => graphicValue ??= GetComponent<Graphic>();

    /// <summary>Modifies the mesh being built; do nothing when <see cref="UIBehaviour.IsActive"/> is false.</summary>
    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Asks the graphic to rebuild its mesh with this effect's current settings.</summary>
    public void SetDirty() => graphic?.SetVerticesDirty();

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        SetDirty();
    }
}
