/*
 * Checks which collider pairs report trigger enter and exit, how often and in what order. Each
 * test builds objects with Projectile and Wall, moves them by writing transform.position, and runs
 * FixedStep so that physics sees the new poses. Listener turns the callbacks into lines in the
 * static Journal, which the asserts read. The constructor empties Journal because it outlives a
 * test, while the engine fixture is made anew and disposed for each one.
 */
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Physics;

public sealed class TriggerContactTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public TriggerContactTests() => Journal.Clear();

    public void Dispose() => engine.Dispose();

    /// <summary>Writes "name enter other" and "name exit other" to the journal.</summary>
    private sealed class Listener : Behaviour, ITriggerHandler
    {
        public Action<Collider>? onEnter;

        public void OnTriggerEnter(Collider other)
        {
            // The line is written before onEnter runs, so it stands in the journal even when the
            // callback destroys objects.
            Journal.Add($"{name} enter {other.name}");
            onEnter?.Invoke(other);
        }

        public void OnTriggerExit(Collider other) => Journal.Add($"{name} exit {other.name}");
    }

    /// <summary>
    /// Carries a KinematicBody and a trigger collider, so together with a Wall, which has neither,
    /// it meets both conditions for events.
    /// </summary>
    private static SphereCollider Projectile(Vector3 at, float radius = 0.1f)
    {
        var go = new GameObject("shot");
        go.transform.position = at;
        go.AddComponent<KinematicBody>();
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = true;
        go.AddComponent<Listener>();
        return sphere;
    }

    private static BoxCollider Wall(Vector3 at, Vector3 size)
    {
        var go = new GameObject("wall");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        go.AddComponent<Listener>();
        return box;
    }

    private void FixedStep() => engine.Step(Time.fixedDeltaTime);

    [Fact]
    public void Enter_and_exit_come_once_per_pair_to_both_objects()
    {
        var shot = Projectile(new Vector3(-3f, 0f, 0f), 0.5f);
        Wall(Vector3.zero, Vector3.one);
        FixedStep();
        Assert.Empty(Journal.Entries);

        // With radius 0.5 the sphere first touches the wall's face, at x = -0.5, when its centre
        // is at -1. The later steps overlap too, yet must add no second enter.
        for (var x = -2f; x <= 0f; x += 0.5f)
        {
            shot.transform.position = new Vector3(x, 0f, 0f);
            FixedStep();
        }

        Assert.Equal(["shot enter wall", "wall enter shot"], Journal.Entries);
        Journal.Clear();
        shot.transform.position = new Vector3(5f, 0f, 5f);
        FixedStep();
        FixedStep();
        Assert.Equal(["shot exit wall", "wall exit shot"], Journal.Entries);
    }

    [Fact]
    public void A_fast_sphere_does_not_tunnel_through_a_thin_wall()
    {
        var shot = Projectile(new Vector3(-50f, 0f, 0f));
        Wall(Vector3.zero, new Vector3(0.05f, 2f, 2f));
        FixedStep();
        // The jump covers 100 units in one step and neither end touches the wall, so the enter can
        // come only from testing the path between them.
        shot.transform.position = new Vector3(50f, 0f, 0f);
        FixedStep();
        Assert.Equal(["shot enter wall", "wall enter shot"], Journal.Entries);
        // The shot is already past the wall, so the exit follows in this next step and brings the
        // count from two to four.
        FixedStep();
        Assert.Equal(4, Journal.Entries.Count);
        Assert.Equal("shot exit wall", Journal.Entries[2]);

        // A box mover is swept in samples no farther apart than its own thickness.
        Journal.Clear();
        var block = new GameObject("block");
        block.transform.position = new Vector3(0f, 10f, -40f);
        block.AddComponent<KinematicBody>();
        block.AddComponent<BoxCollider>().isTrigger = true;
        block.AddComponent<Listener>();
        FixedStep();
        var thin = Wall(new Vector3(0f, 10f, 0f), new Vector3(2f, 2f, 0.01f));
        thin.name = "pane";
        FixedStep();
        block.transform.position = new Vector3(0f, 10f, 40f);
        FixedStep();
        Assert.Contains("block enter pane", Journal.Entries);
    }

    [Fact]
    public void Contacts_need_a_trigger_and_a_body()
    {
        // Two solid colliders, one moving: no trigger, no event.
        var solid = Projectile(new Vector3(-3f, 0f, 0f));
        solid.isTrigger = false;
        Wall(Vector3.zero, Vector3.one);
        // A trigger touching a still collider without any body: nothing either.
        var still = Wall(new Vector3(10f, 0f, 0f), Vector3.one);
        still.isTrigger = true;
        Wall(new Vector3(10f, 0f, 0.5f), Vector3.one);
        FixedStep();
        solid.transform.position = Vector3.zero;
        FixedStep();
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void Destroying_or_disabling_one_side_ends_the_contact_for_the_other()
    {
        var shot = Projectile(Vector3.zero);
        var wall = Wall(Vector3.zero, Vector3.one);
        FixedStep();
        Journal.Clear();
        EngineObject.Destroy(shot.gameObject);
        FixedStep();
        FixedStep();
        // The destroyed side's own listener writes nothing; the survivor hears one exit, and the
        // second step does not repeat it.
        Assert.Equal(["wall exit shot"], Journal.Entries);

        Journal.Clear();
        var second = Projectile(Vector3.zero);
        FixedStep();
        wall.enabled = false;
        FixedStep();
        // Sorting within each half leaves the order inside a pair open, while still requiring both
        // enters before both exits.
        Assert.Equal(["shot enter wall", "wall enter shot"], Journal.Entries.Take(2).Order());
        Assert.Equal(["shot exit wall", "wall exit shot"], Journal.Entries.Skip(2).Order());
        _ = second;
    }

    [Fact]
    public void A_handler_may_query_move_and_destroy_without_disturbing_the_delivery()
    {
        var shot = Projectile(new Vector3(-3f, 0f, 0f));
        Wall(Vector3.zero, Vector3.one);
        var other = Wall(new Vector3(0f, 0f, 0.2f), Vector3.one);
        other.name = "second";
        var buffer = new Collider[4];
        shot.GetComponent<Listener>()!.onEnter = hit =>
        {
            // A query made from inside the handler, and a destruction of a collider still to be reported.
            Assert.True(HostEngine.Physics.OverlapSphereNonAlloc(Vector3.zero, 2f, buffer) >= 2);
            EngineObject.DestroyImmediate(other.gameObject);
        };
        FixedStep();
        shot.transform.position = Vector3.zero;
        FixedStep();
        // Contains leaves open whether the pair with the destroyed wall is journaled; what must
        // hold is that shot and wall both still hear of their contact.
        Assert.Contains("shot enter wall", Journal.Entries);
        Assert.Contains("wall enter shot", Journal.Entries);
    }
}
