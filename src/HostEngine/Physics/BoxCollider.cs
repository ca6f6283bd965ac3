namespace HostEngine;

/// <summary>A box-shaped collider: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.one;

    /// <summary>The box centre, local space.</summary>
    [SavedField]
    public Vector3 center
    {
        get => centerValue;
        set => SetShape(ref centerValue, value);
    }

    /// <summary>The box size along each local axis.</summary>
    [SavedField]
    public Vector3 size
    {
        get => sizeValue;
        set => SetShape(ref sizeValue, value);
    }

    internal override PhysicsShape WorldShape()
    {
        var t = transform;
        return PhysicsShape.Box(t.TransformPoint(centerValue), t.rotation, Vector3.Scale(sizeValue * 0.5f, t.lossyScale));
    }
}
