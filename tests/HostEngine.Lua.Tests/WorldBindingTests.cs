/*
 * Runs scripts against a headless engine to show that physics, particles, the camera rig and the
 * animator are usable through the bindings. The first test builds its scene and checks it within
 * Lua. The second sets up an animator controller in C#, drives it from Lua, and reads the
 * resulting state back in C#.
 */
using VuziVevide.Bindings;

namespace HostEngine.Lua.Tests;

/// <summary>The world's engine kinds as scripts use them: ray casts with their hit, overlaps into a buffer, particles, the rig.</summary>
public sealed class WorldBindingTests : IDisposable
{
    /// <summary>
    /// Each test gets its own engine and its own temporary data folder.
    /// </summary>
    private readonly Engine engine = Engine.Create(new HeadlessBackend(), new EngineOptions
    {
        persistentDataPath = Directory.CreateTempSubdirectory("hostengine-lua-world-").FullName,
    });

    public void Dispose()
    {
        // The path is read before the engine goes away, and the folder is deleted after it, so the
        // engine is no longer running when its files vanish.
        var data = engine.Options.persistentDataPath;
        engine.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void Scripts_cast_rays_overlap_and_drive_particles_and_the_rig()
    {
        using var rt = new LuaRuntime(ScriptBindings.Create());
        // The crate spans -1 to 1 on each axis. A ray from z = -10 along +z therefore meets the
        // face at z = -1 after 9 units. The sphere at y = 1.5 with radius 0.6 reaches down to 0.9,
        // below the top face at 1, while the one at y = 5 stops at 4.4. Raycast's hit arrives in
        // Lua as a second result. The DebugDraw call has no assertion; it only has to run without
        // an error.
        LuaAssert.Runs(rt, """
            local HE = CS.HostEngine
            local crate = HE.GameObject("crate")
            local box = crate:AddComponent(HE.BoxCollider)
            box.size = HE.Vector3(2, 2, 2)
            local ray = HE.Ray(HE.Vector3(0, 0, -10), HE.Vector3(0, 0, 1))
            local hit, info = HE.Physics.Raycast(ray, 100)
            assert(hit == true, "the ray hits the crate")
            assert(info ~= nil and info.collider == box and math.abs(info.distance - 9) < 1e-4, "the hit names the crate at 9")
            local ok, own = box:Raycast(ray, 100)
            assert(ok and math.abs(own.point.z + 1) < 1e-4)
            assert(HE.Physics.CheckSphere(HE.Vector3(0, 1.5, 0), 0.6))
            assert(not HE.Physics.CheckSphere(HE.Vector3(0, 5, 0), 0.6))

            local fx = HE.GameObject("fx")
            local ps = fx:AddComponent(HE.ParticleSystem)
            ps.looping = false
            ps.stopAction = HE.ParticleSystemStopAction.Destroy
            ps:Emit(5)
            assert(ps.particleCount == 5)

            local cam = HE.GameObject("cam")
            local rig = cam:AddComponent(HE.CameraRig)
            local body = cam:AddComponent(HE.CameraRigFramingTransposer)
            body.cameraDistance = 12
            rig.follow = crate.transform
            assert(rig:GetBodyStage() == body)
            HE.DebugDraw.Box(HE.Vector3.zero, HE.Vector3.one, HE.Color.red, 0)
            """);
    }

    [Fact]
    public void Scripts_set_animator_parameters_and_play_states_with_the_optional_layer_and_time()
    {
        // No transitions are added, so the state changes in this test come from the Play calls
        // alone.
        var controller = new AnimatorController { name = "Figure" };
        controller.AddParameter("Walking", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Walk");
        layer.AddState("Attack");
        var figure = new GameObject("figure");
        var animator = figure.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        using var rt = new LuaRuntime(ScriptBindings.Create());
        rt.SetGlobal("figure", figure);
        // Play is called both without and with the layer and time, to cover the optional
        // arguments. The later call wins, so Attack and not Walk is expected below.
        LuaAssert.Runs(rt, """
            local HE = CS.HostEngine
            local animator = figure:GetComponent(HE.Animator)
            animator:SetBool("Walking", true)
            assert(animator:GetBool("Walking") == true)
            animator:SetTrigger("Attack")
            animator:ResetTrigger("Attack")
            animator:Play("Walk")
            animator:Play("Attack", 0, 0.5)
            animator.speed = 2
            """);
        // A zero step lets the animator take up the requested state without moving time on, so the
        // normalized time stays at 0.5 even though speed is 2.
        animator.Update(0f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(2f, animator.speed);
    }
}
