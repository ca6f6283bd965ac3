namespace HostEngine;

/// <summary>
/// A graphic with an always empty mesh: it draws nothing but is hit by UI raycasts like any graphic,
/// so it serves as an invisible touch area.
/// </summary>
public class NonDrawingGraphic : MaskableGraphic
{
    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>Nothing is ever drawn, so the mesh never needs rebuilding.</summary>
    public override void SetVerticesDirty()
    {
    }

    /// <inheritdoc/>
    public override void SetMaterialDirty()
    {
    }
}
