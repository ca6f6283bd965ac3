/*
 * Checks where a CameraRig puts its camera: the body stage places it relative to the follow
 * target, damping slows that down, and the look-at target turns it. Rig builds a camera object and
 * a separate target, and tests either step the whole engine, when order among components matters,
 * or call the rig's own Step with a chosen time.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Packages.CameraRig;

public sealed class CameraRigTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Moves its object in the late step, as a character controller might.</summary>
    private sealed class LateMover : Behaviour
    {
        public Vector3 step;

        protected internal override void LateUpdate() => transform.position += step;
    }

    /// <summary>
    /// The type parameter picks the body stage, which goes on the same object as the rig so that
    /// GetBodyStage can find it. The follow target starts at the origin.
    /// </summary>
    private static (HostEngine.CameraRig rig, Transform target) Rig<T>(Vector3 damping) where T : CameraRigBody, new()
    {
        var target = new GameObject("hero").transform;
        var go = new GameObject("camera");
        go.AddComponent<Camera>();
        var rig = go.AddComponent<HostEngine.CameraRig>();
        go.AddComponent<T>().damping = damping;
        rig.follow = target;
        return (rig, target);
    }

    /// <summary>
    /// A tolerance of 0 demands exactly the same position, which is used where the camera must not
    /// move.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_transposer_keeps_the_offset_and_the_framing_transposer_the_distance_along_forward()
    {
        var (rig, target) = Rig<CameraRigTransposer>(Vector3.zero);
        rig.GetBodyStage<CameraRigTransposer>()!.followOffset = new Vector3(0f, 5f, -10f);
        target.position = new Vector3(1f, 0f, 0f);
        engine.Step();
        Near(new Vector3(1f, 5f, -10f), rig.transform.position);
        Assert.Null(rig.GetBodyStage<CameraRigFramingTransposer>());

        var (framed, hero) = Rig<CameraRigFramingTransposer>(Vector3.zero);
        framed.transform.rotation = Quaternion.Euler(45f, 0f, 0f);
        framed.GetBodyStage<CameraRigFramingTransposer>()!.cameraDistance = 10f;
        hero.position = new Vector3(0f, 0f, 5f);
        engine.Step();
        // Pitched down by 45 degrees, forward falls and advances equally, so 10 units back means
        // √50, about 7.07, up and the same amount toward -z.
        var back = MathF.Sqrt(50f);
        Near(new Vector3(0f, back, 5f - back), framed.transform.position);
        Assert.IsType<CameraRigFramingTransposer>(framed.GetBodyStage());
    }

    [Fact]
    public void Damping_covers_99_percent_in_its_time_whatever_the_frame_rate()
    {
        var (fast, a) = Rig<CameraRigTransposer>(new Vector3(1f, 1f, 1f));
        var (slow, b) = Rig<CameraRigTransposer>(new Vector3(1f, 1f, 1f));
        // Both rigs are stepped by hand so that they can run at different rates; the engine itself
        // is not stepped in this test.
        fast.Step(0.1f);
        slow.Step(0.1f);
        Near(new Vector3(0f, 0f, -10f), fast.transform.position); // the first step places at once
        a.position = b.position = new Vector3(10f, 0f, 0f);
        // Both loops add up to one second, the damping time, so 99 percent of the 10 units is
        // covered: 9.9. For the rates to agree, a step must leave 0.01 to the power of its time:
        // 0.25 seconds leaves about 0.316 of the gap, and four of those leave 0.01.
        for (var i = 0; i < 60; i++)
            fast.Step(1f / 60f);
        for (var i = 0; i < 4; i++)
            slow.Step(0.25f);
        Near(new Vector3(9.9f, 0f, -10f), fast.transform.position);
        Near(fast.transform.position, slow.transform.position);
        // A paused game (no time passing) does not move a placed camera.
        a.position = new Vector3(20f, 0f, 0f);
        var before = fast.transform.position;
        fast.Step(0f);
        Near(before, fast.transform.position, 0f);
    }

    [Fact]
    public void The_rig_turns_to_its_look_at_target_and_runs_after_the_other_late_steps()
    {
        var (rig, target) = Rig<CameraRigTransposer>(Vector3.zero);
        rig.lookAt = target;
        var mover = target.gameObject.AddComponent<LateMover>();
        mover.step = new Vector3(1f, 0f, 0f);
        Assert.True(rig.executionOrder > 10000);
        // The mover shifts the target in its own LateUpdate, so the rig must run later than that
        // to match the final position; a rig running earlier would trail by one unit.
        engine.Step();
        // The rig saw where the mover left the target in this very frame.
        Near(target.position + new Vector3(0f, 0f, -10f), rig.transform.position);
        Near(Vector3.forward, rig.transform.forward);

        target.position = new Vector3(0f, 10f, 0f);
        mover.step = Vector3.zero;
        // Without a follow target the camera stays exactly where it is, but the look-at target
        // still turns it.
        rig.follow = null;
        var stay = rig.transform.position;
        engine.Step();
        Near(stay, rig.transform.position, 0f);
        Near((target.position - stay).normalized, rig.transform.forward);
    }
}
