namespace HostEngine;

/// <summary>A box-shaped collider: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public class BoxCollider : Collider
{
    /// <summary>The box centre, local space.</summary>
    [SavedField]
    public Vector3 center { get; set; }

    /// <summary>The box size along each local axis.</summary>
    [SavedField]
    public Vector3 size { get; set; } = Vector3.one;
}
