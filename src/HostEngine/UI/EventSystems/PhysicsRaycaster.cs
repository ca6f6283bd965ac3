namespace HostEngine;

/// <summary>
/// Raycasts 3D objects through the camera on its node for the event system, using the installed
/// physics <see cref="hook"/>; without a hook it finds nothing.
/// </summary>
public class PhysicsRaycaster : BaseRaycaster
{
    private static readonly List<PhysicsRaycastHit> Scratch = [];
    private Camera? cameraValue;

    /// <summary>The physics ray casts the raycaster asks (the engine's own by default); none hits nothing.</summary>
    public static IPhysicsRaycastHook? hook { get; set; } = PhysicsEventRaycastHook.Instance;

    /// <summary>Layers that receive events.</summary>
    [SavedField]
    public int eventMask { get; set; } = -1;

    /// <summary>At most this many hits per ray (0: no limit).</summary>
    [SavedField]
    public int maxRayIntersections { get; set; }

    /// <inheritdoc/>
    public override Camera? eventCamera => cameraValue != null && !EngineObject.IsDestroyed(cameraValue) ? cameraValue : cameraValue = GetComponent<Camera>();

    /// <inheritdoc/>
    public override int sortOrderPriority => int.MinValue;

    /// <inheritdoc/>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var cam = eventCamera;
        var h = hook;
        if (cam == null || h == null || !cam.pixelRect.Contains(eventData.position))
        {
            return;
        }

        var ray = cam.ScreenPointToRay(eventData.position);
        Scratch.Clear();
        h.RaycastAll(ray, cam.farClipPlane - cam.nearClipPlane, eventMask & cam.cullingMask, Scratch);
        Scratch.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        int count = maxRayIntersections > 0 ? Math.Min(maxRayIntersections, Scratch.Count) : Scratch.Count;
        for (int i = 0; i < count; i++)
        {
            var hit = Scratch[i];
            resultAppendList.Add(new RaycastResult
            {
                gameObject = hit.gameObject,
                module = this,
                distance = hit.distance,
                worldPosition = hit.point,
                worldNormal = hit.normal,
                screenPosition = eventData.position,
                index = resultAppendList.Count,
            });
        }

        Scratch.Clear();
    }
}
