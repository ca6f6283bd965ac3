using HostEngine;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The game world's engine kinds: colliders and physics queries.</summary>
    private static void EngineWorld(HostEngine.Lua.LuaBindings b)
    {
        b.Class<Collider>().Members(nameof(Collider.attachedBody), nameof(Collider.bounds), nameof(Collider.Raycast));
        b.Class<SphereCollider>().Members(nameof(SphereCollider.center), nameof(SphereCollider.radius));
        b.Class<CapsuleCollider>().Members(nameof(CapsuleCollider.center), nameof(CapsuleCollider.radius), nameof(CapsuleCollider.height),
            nameof(CapsuleCollider.direction));
        b.Class<KinematicBody>();
        b.Class<RaycastHit>().Members(nameof(RaycastHit.collider), nameof(RaycastHit.point), nameof(RaycastHit.normal),
            nameof(RaycastHit.distance), nameof(RaycastHit.transform));
        b.Enum<QueryTriggerInteraction>();
        b.Class(typeof(Physics)).Members(
            nameof(Physics.Raycast), nameof(Physics.RaycastNonAlloc), nameof(Physics.OverlapSphereNonAlloc), nameof(Physics.OverlapBoxNonAlloc),
            nameof(Physics.OverlapCapsuleNonAlloc), nameof(Physics.CheckSphere), nameof(Physics.queriesHitTriggers), nameof(Physics.AllLayers),
            nameof(Physics.DefaultRaycastLayers), nameof(Physics.IgnoreRaycastLayer));
    }
}
