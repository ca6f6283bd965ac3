namespace HostEngine;

/// <summary>Where a ray met a collider: the collider, the world point, the surface normal there and the distance along the ray.</summary>
public struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    /// <summary>The collider hit (none in an empty hit).</summary>
    public Collider? collider { get; private set; }

    /// <summary>The world point where the ray entered the collider.</summary>
    public Vector3 point { get; private set; }

    /// <summary>The unit surface normal at <see cref="point"/>.</summary>
    public Vector3 normal { get; private set; }

    /// <summary>The distance from the ray origin to <see cref="point"/>.</summary>
    public float distance { get; private set; }

    /// <summary>The hit collider's transform.</summary>
    public readonly Transform? transform => collider is { } c && !EngineObject.IsDestroyed(c) ? c.transform : null;
}
