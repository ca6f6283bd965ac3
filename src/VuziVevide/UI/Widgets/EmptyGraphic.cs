using HostEngine;

namespace VuziVevide;

/// <summary>An invisible touch area: a graphic whose mesh is always empty, hit by UI raycasts like any graphic.</summary>
public sealed class EmptyGraphic : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }

    /// <summary>Nothing is drawn, so the mesh never needs rebuilding.</summary>
    public override void SetVerticesDirty()
    {
    }

    /// <summary>Nothing is drawn, so the material never needs rebuilding.</summary>
    public override void SetMaterialDirty()
    {
    }
}
