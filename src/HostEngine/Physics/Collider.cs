namespace HostEngine;

/// <summary>
/// The base of the physics shapes on a scene object. A collider is placed by its object's transform
/// and takes its layer from the object; it counts for queries and contacts only while it is enabled
/// and its object is active in the hierarchy. Colliders under a <see cref="KinematicBody"/> are
/// movers: their trigger contacts are found each fixed step, swept over the step.
/// </summary>
public abstract class Collider : Component
{
    private bool enabledValue = true;
    private bool isTriggerValue;
    internal int slot = -1;
    internal readonly int id = Interlocked.Increment(ref nextId);
    private static int nextId;

    /// <summary>Whether the shape takes part in queries and contacts.</summary>
    [SavedField]
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value)
                return;
            enabledValue = value;
            Refresh();
        }
    }

    /// <summary>Whether the shape reports contacts instead of blocking.</summary>
    [SavedField]
    public bool isTrigger
    {
        get => isTriggerValue;
        set => isTriggerValue = value;
    }

    /// <summary>The body this collider moves with (on its object or an ancestor), or none for a still collider.</summary>
    public KinematicBody? attachedBody => destroyed ? null : gameObject.GetComponentInParent<KinematicBody>(includeInactive: true);

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            WorldShape().GetBounds(out var min, out var max);
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>Casts a ray against this collider alone (whatever its layer and enabled state).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        var direction = ray.direction;
        if (direction.sqrMagnitude <= 0f || !ShapeQueries.Raycast(WorldShape(), ray.origin, direction, maxDistance, out var distance, out var normal))
            return false;
        hitInfo = new RaycastHit(this, ray.origin + direction * distance, normal, distance);
        return true;
    }

    /// <summary>True while this collider is in the world's queries.</summary>
    internal bool IsRegistered => slot >= 0;

    /// <summary>The shape placed by the transform, in world space.</summary>
    internal abstract PhysicsShape WorldShape();

    /// <summary>Tells the physics world that the shape's own settings changed.</summary>
    protected void ShapeChanged()
    {
        if (slot >= 0)
            World.Current.Physics.MarkShapeChanged(this);
    }

    /// <summary>Stores a shape setting and tells the physics world (the setter of every shape property).</summary>
    private protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    internal override void OnAttached() => Refresh();

    internal override void OnHierarchyActiveChanged(bool active) => Refresh();

    internal override void Teardown()
    {
        if (slot >= 0)
            World.Current.Physics.Remove(this);
    }

    private void Refresh()
    {
        if (destroyed)
            return;
        var wanted = enabledValue && gameObject.activeInHierarchy;
        if (wanted && slot < 0)
            World.Current.Physics.Add(this);
        else if (!wanted && slot >= 0)
            World.Current.Physics.Remove(this);
    }

    /// <summary>The largest absolute component of the object's world scale.</summary>
    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
