/*
 * Checks debug lines by reading what the headless renderer recorded for the last frame. Each test
 * queues lines through Debug or DebugDraw, or turns on collider outlines, then steps the engine
 * and inspects Drawn. DebugDraw keeps static state that outlives an engine, so it is cleared
 * before and after each test.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Rendering;

public sealed class DebugDrawTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public DebugDrawTests()
    {
        DebugDraw.Clear();
        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0f, 0f, -10f);
    }

    public void Dispose()
    {
        // The switch is static as well; left on, it would add outlines to the counts of later
        // tests.
        DebugDraw.showColliders = false;
        DebugDraw.Clear();
        engine.Dispose();
    }

    private IReadOnlyList<DebugLine> Drawn => ((HeadlessBackend)engine.Engine.Backend).HeadlessRenderer.LastFrameDebugLines;

    [Fact]
    public void Lines_last_one_frame_or_their_duration_of_game_time()
    {
        Debug.DrawLine(Vector3.zero, Vector3.one, Color.red);
        DebugDraw.Ray(Vector3.zero, Vector3.up * 2f, Color.green, duration: 0.5f);
        engine.Step(0.1);
        Assert.Equal(2, Drawn.Count);
        Assert.Equal(new DebugLine(Vector3.zero, Vector3.one, Color.red), Drawn[0]);
        Assert.Equal(new Vector3(0f, 2f, 0f), Drawn[1].end);
        // The line without a duration is gone on this second frame while the 0.5 s ray remains.
        // Five more steps bring game time to 0.7 s, past the ray's end.
        engine.Step(0.1);
        Assert.Single(Drawn);
        engine.Steps(5, 0.1);
        Assert.Empty(Drawn);
        Assert.Equal(0, DebugDraw.pendingLineCount);
    }

    [Fact]
    public void Shapes_are_drawn_as_their_edges()
    {
        DebugDraw.Box(Vector3.zero, new Vector3(2f, 2f, 2f), Quaternion.Euler(0f, 45f, 0f), Color.white);
        engine.Step();
        Assert.Equal(12, Drawn.Count);
        // Turning the box does not change its edge lengths, so each of the 12 edges must still
        // measure 2.
        Assert.All(Drawn, l => Assert.True(MathF.Abs((l.end - l.start).magnitude - 2f) < 1e-4f));
        DebugDraw.Sphere(Vector3.zero, 1f, Color.white);
        engine.Step();
        Assert.Equal(72, Drawn.Count);
        // Starts at distance 1 also show that the earlier box is gone, because its corners lie
        // about 1.73 from the centre.
        Assert.All(Drawn, l => Assert.True(MathF.Abs(l.start.magnitude - 1f) < 1e-4f));
    }

    [Fact]
    public void Showing_colliders_outlines_the_active_ones_and_the_rig_targets()
    {
        var box = new GameObject("crate").AddComponent<BoxCollider>();
        var hidden = new GameObject("hidden").AddComponent<SphereCollider>();
        hidden.enabled = false;
        engine.Step();
        Assert.Empty(Drawn);

        DebugDraw.showColliders = true;
        engine.Step();
        Assert.Equal(12, Drawn.Count);
        Assert.All(Drawn, l => Assert.Equal(DebugDraw.colliderColor, l.color));
        box.isTrigger = true;
        var rig = Camera.EnabledCameras[0].gameObject.AddComponent<CameraRig>();
        rig.follow = box.transform;
        engine.Step();
        // The box still gives 12 lines, now in the trigger colour; the other 3 come from the rig's
        // follow target.
        Assert.Equal(15, Drawn.Count);
        Assert.Equal(12, Drawn.Count(l => l.color == DebugDraw.triggerColor));
    }
}
