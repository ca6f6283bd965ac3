/*
 * Registers with the Lua bindings what a script needs to query, animate and show the game world,
 * from colliders and physics to particles, animation, debug drawing, render settings and the
 * camera rig. One method goes through the kinds in order on the LuaBindings it receives and keeps
 * nothing itself. Some kinds are registered without members, which makes the type known but names
 * nothing on it.
 */
using HostEngine;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The game world's engine kinds: colliders and physics queries, particle systems, animators and legacy clip players, the camera rig, debug drawing, render-pipeline settings.</summary>
    private static void EngineWorld(HostEngine.Lua.LuaBindings b)
    {
        // Holds what colliders share; the sphere and capsule entries below add only the measures
        // of their own shape.
        b.Class<Collider>().Members(nameof(Collider.attachedBody), nameof(Collider.bounds), nameof(Collider.Raycast));
        b.Class<SphereCollider>().Members(nameof(SphereCollider.center), nameof(SphereCollider.radius));
        b.Class<CapsuleCollider>().Members(nameof(CapsuleCollider.center), nameof(CapsuleCollider.radius), nameof(CapsuleCollider.height),
            nameof(CapsuleCollider.direction));
        // Type only: no member is named, although Collider.attachedBody above points to a
        // collider's body.
        b.Class<KinematicBody>();
        // Describes the result of a ray query; it has no Constructors call here.
        b.Class<RaycastHit>().Members(nameof(RaycastHit.collider), nameof(RaycastHit.point), nameof(RaycastHit.normal),
            nameof(RaycastHit.distance), nameof(RaycastHit.transform));
        b.Enum<QueryTriggerInteraction>();
        // The NonAlloc queries fill a buffer that the caller supplies, so its length limits how
        // many hits come back. The layer constants are listed with the queries because they serve
        // as their mask arguments.
        b.Class(typeof(Physics)).Members(
            nameof(Physics.Raycast), nameof(Physics.RaycastNonAlloc), nameof(Physics.OverlapSphereNonAlloc), nameof(Physics.OverlapBoxNonAlloc),
            nameof(Physics.OverlapCapsuleNonAlloc), nameof(Physics.CheckSphere), nameof(Physics.queriesHitTriggers), nameof(Physics.AllLayers),
            nameof(Physics.DefaultRaycastLayers), nameof(Physics.IgnoreRaycastLayer), nameof(Physics.gravity));
        // Playback calls, state and emission settings share one flat list. isPlaying, isEmitting
        // and isStopped are separate entries because a system that has stopped emitting can still
        // have live particles.
        b.Class<ParticleSystem>().Members(
            nameof(ParticleSystem.Play), nameof(ParticleSystem.Stop), nameof(ParticleSystem.Clear), nameof(ParticleSystem.Emit),
            nameof(ParticleSystem.Simulate), nameof(ParticleSystem.isPlaying), nameof(ParticleSystem.isEmitting), nameof(ParticleSystem.isStopped),
            nameof(ParticleSystem.particleCount), nameof(ParticleSystem.time), nameof(ParticleSystem.duration), nameof(ParticleSystem.looping),
            nameof(ParticleSystem.playOnAwake), nameof(ParticleSystem.startLifetime), nameof(ParticleSystem.startSpeed),
            nameof(ParticleSystem.startSize), nameof(ParticleSystem.startColor), nameof(ParticleSystem.endColor),
            nameof(ParticleSystem.rateOverTime), nameof(ParticleSystem.shape), nameof(ParticleSystem.shapeRadius),
            nameof(ParticleSystem.coneAngle), nameof(ParticleSystem.gravityModifier), nameof(ParticleSystem.maxParticles),
            nameof(ParticleSystem.stopAction), nameof(ParticleSystem.useUnscaledTime));
        // Goes with ParticleSystem.stopAction, as the next enum goes with ParticleSystem.shape.
        b.Enum<ParticleSystemStopAction>();
        b.Enum<ParticleSystemShapeType>();
        b.Class<ParticleSystemRenderer>();
        // Figures are animated through their characters; the demo and tools also set parameters and play states directly.
        b.Class<Animator>().Members(
            nameof(Animator.Play), nameof(Animator.CrossFade), nameof(Animator.SetBool), nameof(Animator.SetFloat), nameof(Animator.SetInteger),
            nameof(Animator.SetTrigger), nameof(Animator.ResetTrigger), nameof(Animator.GetBool), nameof(Animator.GetFloat),
            nameof(Animator.GetInteger), nameof(Animator.speed));
        // IsPlaying and isPlaying are two members that differ only in case, so a slip in a script
        // reaches the other one instead of failing as an unknown name.
        b.Class<HostEngine.Animation>().Members(
            nameof(HostEngine.Animation.Play), nameof(HostEngine.Animation.CrossFade), nameof(HostEngine.Animation.Stop),
            nameof(HostEngine.Animation.IsPlaying), nameof(HostEngine.Animation.isPlaying));
        // Ray and Collider here are members of DebugDraw, not the types of the same name bound
        // elsewhere.
        b.Class(typeof(DebugDraw)).Members(nameof(DebugDraw.Line), nameof(DebugDraw.Ray), nameof(DebugDraw.Box), nameof(DebugDraw.Sphere),
            nameof(DebugDraw.Capsule), nameof(DebugDraw.Collider), nameof(DebugDraw.Clear), nameof(DebugDraw.showColliders));
        b.Class<RenderPipelineAsset>().Members(nameof(RenderPipelineAsset.antiAliasing), nameof(RenderPipelineAsset.maxLightsPerObject),
            nameof(RenderPipelineAsset.shadows));
        // Goes with RenderPipelineAsset.shadows, so that a script can name the setting.
        b.Enum<ShadowQuality>();
        // The way for a script to reach the pipeline asset in use, whose settings are bound above.
        b.Class(typeof(GraphicsSettings)).Members(nameof(GraphicsSettings.currentRenderPipeline));
        // Offers the rig's targets and look damping; how the camera keeps its place is set on the
        // body kinds below.
        b.Class<CameraRig>().Members(nameof(CameraRig.follow), nameof(CameraRig.lookAt), nameof(CameraRig.lookAtDamping),
            nameof(CameraRig.GetBodyStage), nameof(CameraRig.Snap));
        // Only damping is listed here; the two transposers below each name just the one setting of
        // their own, followOffset or cameraDistance.
        b.Class<CameraRigBody>().Members(nameof(CameraRigBody.damping));
        b.Class<CameraRigTransposer>().Members(nameof(CameraRigTransposer.followOffset));
        b.Class<CameraRigFramingTransposer>().Members(nameof(CameraRigFramingTransposer.cameraDistance));
    }
}
