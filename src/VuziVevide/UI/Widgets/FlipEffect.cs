using HostEngine;

namespace VuziVevide;

/// <summary>Mirrors its graphic's mesh about the centre lines of the node's rectangle.</summary>
public sealed class FlipEffect : BaseMeshEffect
{
    /// <summary>Which axes to mirror.</summary>
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Both = 3,
    }

    private Mode modeValue;

    /// <summary>Which axes are mirrored; a change rebuilds the mesh.</summary>
    [SavedField]
    public Mode mode
    {
        get => modeValue;
        set
        {
            if (modeValue == value)
                return;
            modeValue = value;
            SetDirty();
        }
    }

    /// <summary>Mirrors every vertex of the mesh being built (nothing while inactive).</summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActive() || modeValue == Mode.None || transform is not RectTransform rt)
            return;
        var r = rt.rect;
        var cx2 = 2f * (r.xMin + (r.width / 2f));
        var cy2 = 2f * (r.yMin + (r.height / 2f));
        var horizontal = modeValue is Mode.Horizontal or Mode.Both;
        var vertical = modeValue is Mode.Vertical or Mode.Both;
        var v = default(UIVertex);
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            var p = v.position;
            if (horizontal)
                p.x = cx2 - p.x;
            if (vertical)
                p.y = cy2 - p.y;
            v.position = p;
            vh.SetUIVertex(v, i);
        }
    }
}
