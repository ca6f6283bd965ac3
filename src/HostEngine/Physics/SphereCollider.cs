namespace HostEngine;

/// <summary>A sphere-shaped collider; its radius grows with the largest axis of the object's scale.</summary>
public class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    /// <summary>The sphere centre, local space.</summary>
    [SavedField]
    public Vector3 center
    {
        get => centerValue;
        set => SetShape(ref centerValue, value);
    }

    /// <summary>The radius before scaling.</summary>
    [SavedField]
    public float radius
    {
        get => radiusValue;
        set => SetShape(ref radiusValue, value);
    }

    internal override PhysicsShape WorldShape()
    {
        var t = transform;
        var s = t.lossyScale;
        return PhysicsShape.Sphere(t.TransformPoint(centerValue), radiusValue * MaxAbs(s.x, MaxAbs(s.y, s.z)));
    }
}
