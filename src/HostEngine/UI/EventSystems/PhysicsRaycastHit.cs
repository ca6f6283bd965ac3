namespace HostEngine;

/// <summary>One collider hit reported by an <see cref="IPhysicsRaycastHook"/>.</summary>
public readonly record struct PhysicsRaycastHit(GameObject gameObject, float distance, Vector3 point, Vector3 normal);
