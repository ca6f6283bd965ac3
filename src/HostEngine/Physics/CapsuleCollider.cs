namespace HostEngine;

/// <summary>
/// A capsule-shaped collider: a cylinder with round ends along one local axis (<see cref="direction"/>:
/// 0 x, 1 y, 2 z). <see cref="height"/> is the whole length, ends included; a height below twice the
/// radius makes a sphere.
/// </summary>
public class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    /// <summary>The capsule centre, local space.</summary>
    [SavedField]
    public Vector3 center
    {
        get => centerValue;
        set => SetShape(ref centerValue, value);
    }

    /// <summary>The radius before scaling (by the larger of the two scale axes across the capsule).</summary>
    [SavedField]
    public float radius
    {
        get => radiusValue;
        set => SetShape(ref radiusValue, value);
    }

    /// <summary>The whole length along the axis, round ends included, before scaling.</summary>
    [SavedField]
    public float height
    {
        get => heightValue;
        set => SetShape(ref heightValue, value);
    }

    /// <summary>The local axis the capsule runs along: 0 x, 1 y, 2 z.</summary>
    [SavedField]
    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule direction is 0 (x), 1 (y) or 2 (z).");
            SetShape(ref directionValue, value);
        }
    }

    internal override PhysicsShape WorldShape()
    {
        var t = transform;
        var s = t.lossyScale;
        var (axis, along, across) = directionValue switch
        {
            0 => (Vector3.right, MathF.Abs(s.x), MaxAbs(s.y, s.z)),
            2 => (Vector3.forward, MathF.Abs(s.z), MaxAbs(s.x, s.y)),
            _ => (Vector3.up, MathF.Abs(s.y), MaxAbs(s.x, s.z)),
        };
        var r = radiusValue * across;
        var half = MathF.Max(heightValue * along * 0.5f - r, 0f);
        var c = t.TransformPoint(centerValue);
        var worldAxis = t.rotation * axis;
        return PhysicsShape.Capsule(c - worldAxis * half, c + worldAxis * half, r);
    }
}
