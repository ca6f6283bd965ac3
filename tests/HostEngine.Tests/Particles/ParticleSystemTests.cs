/*
 * Tests particle systems by stepping the engine in tenths of a second and reading particle counts,
 * playing state and the final draw commands. Systems are mostly built on an inactive object and
 * then activated, which starts them with their settings in place. A listener component writes stop
 * callbacks to the shared Journal, which is cleared before each test. The time scale is restored
 * after each test because one of them freezes it.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public ParticleSystemTests() => Journal.Clear();

    public void Dispose()
    {
        Time.timeScale = 1f;
        engine.Dispose();
    }

    private sealed class StopListener : Behaviour, IParticleSystemStoppedHandler
    {
        public void OnParticleSystemStopped() => Journal.Add($"stopped at {Time.time:0.0}");
    }

    /// <summary>A one-shot system: 10 particles a second for 1 s, each living 0.5 s.</summary>
    private static ParticleSystem OneShot(ParticleSystemStopAction action, float rate = 10f)
    {
        var go = new GameObject("sparks");
        // The object stays inactive while it is set up. Activating it starts the system, and by
        // then the settings and the listener must be there.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 1f;
        ps.rateOverTime = rate;
        ps.startLifetime = 0.5f;
        ps.stopAction = action;
        go.AddComponent<StopListener>();
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_one_shot_system_emits_for_its_duration_then_stops_when_its_last_particle_died()
    {
        var ps = OneShot(ParticleSystemStopAction.Callback);
        var counts = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // At 10 particles a second each step of 0.1 s adds one. From the fifth step on one
            // dies as another is born, so the count holds at 4.
            engine.Step(0.1);
            counts.Add(ps.particleCount);
        }

        Assert.True(ps.isEmitting);
        Assert.Equal([1, 2, 3, 4, 4], counts);
        // At 1.1 s the one-second duration is over but late particles still live: emission has
        // ended while the system still counts as playing.
        engine.Steps(6, 0.1);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        engine.Steps(6, 0.1);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        Assert.Single(Journal.Entries);
        // The last particle is born at the end of the one-second cycle and lives half a second.
        Assert.Contains(Journal.Entries[0], new[] { "stopped at 1.4", "stopped at 1.5" });
        // More steps after the end must not report the stop a second time.
        engine.Steps(5, 0.1);
        Assert.Single(Journal.Entries);
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.Destroy)]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.None)]
    public void The_stop_action_acts_on_the_object(ParticleSystemStopAction action)
    {
        var ps = OneShot(action);
        var go = ps.gameObject;
        // Two seconds are well past the 1.5 s in which the last particle must have died.
        engine.Steps(20, 0.1);
        Assert.Equal(action == ParticleSystemStopAction.Destroy, EngineObject.IsDestroyed(go));
        // The active flag is read only when the object still exists.
        if (action != ParticleSystemStopAction.Destroy)
            Assert.Equal(action != ParticleSystemStopAction.Disable, go.activeSelf);
        // The listener is attached in these cases too, but it is called only when the action is
        // Callback.
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void A_one_shot_system_with_nothing_to_emit_stops_at_once()
    {
        // With no rate and no bursts there is nothing to wait for, so the system stops in its
        // first step instead of lasting out its one second.
        var ps = OneShot(ParticleSystemStopAction.Callback, rate: 0f);
        engine.Step(0.1);
        Assert.False(ps.isPlaying);
        Assert.Equal(["stopped at 0.1"], Journal.Entries);
    }

    [Fact]
    public void Bursts_fire_each_cycle_into_a_fixed_pool()
    {
        var go = new GameObject("burst");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.duration = 1f;
        // Particles outlive the whole test, so the count can only grow, and the limit of 12 is
        // what holds it back.
        ps.startLifetime = 10f;
        ps.maxParticles = 12;
        ps.bursts = [new ParticleBurst(0f, 5)];
        go.SetActive(true);
        engine.Step(0.1);
        Assert.Equal(5, ps.particleCount);
        // This reaches 1.1 s, just inside the second cycle, whose burst brings the count to 5 + 5.
        // The next ten steps reach the third cycle.
        engine.Steps(10, 0.1);
        Assert.Equal(10, ps.particleCount);
        engine.Steps(10, 0.1);
        // The third burst finds only two free places.
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Particles_move_on_scaled_time_and_fall_with_gravity()
    {
        var go = new GameObject("fall");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        // No speed and no radius put the particle at rest exactly on the origin, so that gravity
        // is the only thing that can move it.
        ps.startSpeed = 0f;
        ps.shapeRadius = 0f;
        ps.gravityModifier = 1f;
        ps.startLifetime = 100f;
        go.SetActive(true);
        // The rate is zero, so the one particle has to be emitted by hand.
        ps.Emit(1);
        Time.timeScale = 0f;
        engine.Steps(10, 0.1);
        Assert.Equal(Vector3.zero, ps.Particles[0].position);
        Time.timeScale = 1f;
        engine.Steps(10, 0.1);
        // Free fall over one second covers about 4.9 units at 9.81; the looser bound allows for
        // the error of moving in steps.
        Assert.True(ps.Particles[0].position.y < -4f, $"fell to {ps.Particles[0].position.y}");
    }

    [Fact]
    public void The_renderer_draws_one_batch_per_system_facing_the_camera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The camera stands back along z and looks forward, so the particles around the origin are
        // in front of it.
        cam.transform.position = new Vector3(0f, 0f, -10f);
        var go = new GameObject("sparks");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, 20)];
        go.SetActive(true);
        engine.Step();
        engine.Step();
        var backend = (HeadlessBackend)engine.Engine.Backend;
        // All 20 particles must share one draw command; a command for each would fail here.
        Assert.Single(backend.HeadlessRenderer.LastFrameCommands, c => c.Kind == RenderCommandKind.DrawMesh);
        Assert.NotNull(ps.particleRenderer);
        Assert.True(ps.particleRenderer!.bounds.size.magnitude > 0f);
    }
}
