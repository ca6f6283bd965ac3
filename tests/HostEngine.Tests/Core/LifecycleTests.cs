/*
 * Checks when the engine calls a component's lifecycle methods and in what order. Probe components
 * write each call they receive to the static Journal as "Id.Method"; a test creates objects, steps
 * the fixture's engine and compares the entries. Tests often clear the Journal in the middle, so
 * that what they compare covers only the step or change under test. Other tests cover delayed
 * destruction, an exception in a frame step, and messages posted from another thread.
 */
using HostEngine;

namespace HostEngine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture fx = new();

    /// <summary>
    /// The Journal is static and outlives a test, so entries from an earlier one must go before
    /// this one starts.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    public void Dispose() => fx.Dispose();

    private class Probe : Behaviour
    {
        /// <summary>
        /// Outside a batch, Awake and OnEnable of an active object run inside AddComponent, before
        /// the caller can set Id, and are logged under "?". A test that checks them uses a batch,
        /// an inactive object, or a type such as Spawned that sets Id in its constructor.
        /// </summary>
        public string Id = "?";
        protected internal override void Awake() => Journal.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Journal.Add($"{Id}.OnEnable");
        protected internal override void Start() => Journal.Add($"{Id}.Start");
        protected internal override void Update() => Journal.Add($"{Id}.Update");
        protected internal override void LateUpdate() => Journal.Add($"{Id}.LateUpdate");
        protected internal override void FixedUpdate() => Journal.Add($"{Id}.FixedUpdate");
        protected internal override void OnDisable() => Journal.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");
    }

    /// <summary>
    /// Lower numbers run first; Plain has no attribute and runs between Early and Late.
    /// </summary>
    [ExecutionOrder(-1000)]
    private sealed class Early : Probe;

    [ExecutionOrder(10000)]
    private sealed class Late : Probe;

    private sealed class Plain : Probe;

    private sealed class Spawned : Probe
    {
        public Spawned() => Id = "spawned";
    }

    private sealed class Spawner : Behaviour
    {
        public bool Spawned;
        protected internal override void Update()
        {
            if (Spawned)
                return;
            Spawned = true;
            new GameObject("child").AddComponent<Spawned>();
        }
    }

    [Fact]
    public void Frame_steps_run_in_execution_order_whatever_the_creation_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Late>().Id = "late";
        go.AddComponent<Plain>().Id = "plain";
        go.AddComponent<Early>().Id = "early";
        Journal.Clear();
        // The step must be long enough for a fixed step to run. Without one, IndexOf gives −1 for
        // "early.FixedUpdate" and the comparison with "late.Start" fails.
        fx.Step(0.02);
        var updates = Journal.Entries.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["early.Update", "plain.Update", "late.Update"], updates);
        var starts = Journal.Entries.Where(e => e.EndsWith(".Start", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["early.Start", "plain.Start", "late.Start"], starts);
        // Start before any step; fixed before frame; late after frame.
        Assert.True(Journal.Entries.IndexOf("late.Start") < Journal.Entries.IndexOf("early.FixedUpdate"));
        Assert.True(Journal.Entries.IndexOf("early.FixedUpdate") < Journal.Entries.IndexOf("early.Update"));
        Assert.True(Journal.Entries.IndexOf("late.Update") < Journal.Entries.IndexOf("early.LateUpdate"));
    }

    [Fact]
    public void Awake_and_OnEnable_run_at_creation_in_execution_order_inside_a_batch()
    {
        // The batch holds activation back until it is disposed, which leaves time to set the Ids
        // and lets the engine sort the components. Each then gets Awake and OnEnable together,
        // rather than all Awakes coming first.
        using (World.Current.BeginActivationBatch())
        {
            var go = new GameObject("a");
            go.AddComponent<Plain>().Id = "plain";
            go.AddComponent<Early>().Id = "early";
            Assert.Empty(Journal.Entries);
        }
        Assert.Equal(["early.Awake", "early.OnEnable", "plain.Awake", "plain.OnEnable"], Journal.Entries);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_next_frame()
    {
        new GameObject("spawner").AddComponent<Spawner>();
        // The child is created in the middle of Update, so it wakes at once, but its Start and
        // first Update wait for the next step. The exact comparison would fail on either of them.
        fx.Step();
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], Journal.Entries);
        Journal.Clear();
        fx.Step();
        Assert.Equal("spawned.Start", Journal.Entries[0]);
        Assert.Contains("spawned.Update", Journal.Entries);
    }

    [Fact]
    public void Disabling_stops_steps_and_enabling_resumes_them_without_a_second_start()
    {
        var probe = new GameObject("a").AddComponent<Plain>();
        probe.Id = "p";
        fx.Step();
        probe.enabled = false;
        // Clearing after the component is disabled drops what that change logged, so the next step
        // must add nothing at all.
        Journal.Clear();
        fx.Step();
        Assert.Empty(Journal.Entries);
        probe.enabled = true;
        fx.Step();
        Assert.Equal("p.OnEnable", Journal.Entries[0]);
        Assert.DoesNotContain("p.Start", Journal.Entries);
        Assert.Contains("p.Update", Journal.Entries);
    }

    [Fact]
    public void An_inactive_object_awakens_when_activated_and_a_disabled_parent_disables_children()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        // The parent is inactive before the component is added, so no Awake runs yet and the Id is
        // in place when it does. The child's own flag stays true; only its state in the hierarchy
        // changes.
        parent.SetActive(false);
        var probe = child.AddComponent<Plain>();
        probe.Id = "c";
        fx.Step();
        Assert.Empty(Journal.Entries);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Journal.Entries);
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Journal.Entries[^1]);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_the_object_answers_destroyed()
    {
        var go = new GameObject("doomed");
        var probe = go.AddComponent<Plain>();
        probe.Id = "d";
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        fx.Step();
        // Destroy only marks the object: until the frame ends it can still be found and does not
        // count as destroyed.
        EngineObject.Destroy(go);
        Assert.False(EngineObject.IsDestroyed(go));
        Assert.Same(go, GameObject.Find("doomed"));
        Journal.Clear();
        // The doomed object still gets its Update and LateUpdate in this frame, and only then
        // OnDisable and OnDestroy. Fixed steps are filtered out because their number depends on
        // the time built up.
        fx.Step();
        Assert.Equal(["d.Update", "d.LateUpdate", "d.OnDisable", "d.OnDestroy"], Journal.Entries.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.True(EngineObject.IsDestroyed(go));
        Assert.True(EngineObject.IsDestroyed(probe));
        Assert.True(EngineObject.IsDestroyed(child));
        // The object converts to false once destroyed, though the C# reference is not null and its
        // name can still be read.
        Assert.False(go);
        Assert.Null(GameObject.Find("doomed"));
        Assert.DoesNotContain(go, Scenes.GetActiveScene().GetRootGameObjects());
        Assert.Equal("doomed", go.name);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_scaled_time()
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.5f);
        // 20 steps of 0.02 s make 0.4 s, short of the 0.5 s delay; ten more make 0.6 s and pass
        // it.
        fx.Steps(20, 0.02);
        Assert.False(EngineObject.IsDestroyed(go));
        fx.Steps(10, 0.02);
        Assert.True(EngineObject.IsDestroyed(go));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_frame_step_is_logged_and_the_others_still_run()
    {
        var logged = new List<(string, LogType)>();
        Application.logMessageReceived += (c, _, t) => logged.Add((c, t));
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Plain>().Id = "g";
        // The throwing component is created first and fails in both frames, yet the good one must
        // log an Update in each.
        fx.Steps(2);
        Assert.Contains(("InvalidOperationException: boom", LogType.Exception), logged);
        Assert.Equal(2, Journal.Entries.Count(e => e == "g.Update"));
    }

    private sealed class Receiver : Behaviour
    {
        public string? Got;
        public void OnNative(string text) => Got = text;
    }

    [Fact]
    public async Task Posted_messages_reach_the_named_method_on_the_main_thread_next_frame()
    {
        var receiver = new GameObject("Entrance").AddComponent<Receiver>();
        // Posting from a pool thread only queues the message, so Got stays null until the next
        // step delivers it. The time limit turns a hang into a failure.
        await Task.Run(() => Engine.PostMessage("Entrance", "OnNative", "{\"a\":1}")).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Null(receiver.Got);
        fx.Step();
        Assert.Equal("{\"a\":1}", receiver.Got);
    }
}
