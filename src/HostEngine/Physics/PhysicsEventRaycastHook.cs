namespace HostEngine;

/// <summary>The engine's physics answering the UI event system's <see cref="PhysicsRaycaster"/>: every collider a pointer ray meets, nearest first.</summary>
internal sealed class PhysicsEventRaycastHook : IPhysicsRaycastHook
{
    public static readonly PhysicsEventRaycastHook Instance = new();

    private RaycastHit[] buffer = new RaycastHit[32];

    public void RaycastAll(Ray ray, float maxDistance, int layerMask, List<PhysicsRaycastHit> hits)
    {
        int n;
        // A full buffer may have dropped farther hits: cast again with room for all of them.
        while ((n = Physics.RaycastNonAlloc(ray, buffer, maxDistance, layerMask)) == buffer.Length)
            buffer = new RaycastHit[buffer.Length * 2];
        for (var i = 0; i < n; i++)
        {
            var hit = buffer[i];
            buffer[i] = default;
            if (hit.collider is { } c && !EngineObject.IsDestroyed(c))
                hits.Add(new PhysicsRaycastHit(c.gameObject, hit.distance, hit.point, hit.normal));
        }
    }
}
