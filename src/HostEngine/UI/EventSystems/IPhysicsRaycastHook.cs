namespace HostEngine;

/// <summary>
/// What a physics system supplies so <see cref="PhysicsRaycaster"/> can hit 3D objects: every
/// collider the ray meets within the given distance on the layers of
/// the layer mask, nearest first. Install one in <see cref="PhysicsRaycaster.hook"/>.
/// </summary>
public interface IPhysicsRaycastHook
{
    /// <summary>Adds every physics hit along the ray within <paramref name="maxDistance"/> on the layers in <paramref name="layerMask"/> to <paramref name="hits"/>.</summary>
    void RaycastAll(Ray ray, float maxDistance, int layerMask, List<PhysicsRaycastHit> hits);
}
