namespace HostEngine;

/// <summary>
/// The live scene graph's bookkeeping: the callback lists, pending starts, deferred destruction and
/// the routine runner. One world at a time (<see cref="Current"/>); an <see cref="Engine"/> makes a
/// fresh one, and code that builds objects without an engine (tests of transforms) gets a default one.
/// </summary>
internal sealed class World
{
    private static World? current;
    private static long sequence;

    internal readonly CallbackList updates = new(0);
    internal readonly CallbackList lateUpdates = new(1);
    internal readonly CallbackList fixedUpdates = new(2);
    private readonly List<Behaviour> startQueue = [];
    private readonly List<(EngineObject Target, float At)> delayedDestroys = [];
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<Behaviour> batchedActivations = [];
    private int batchDepth;

    public World()
    {
        Routines = new RoutineRunner();
        Scenes = new SceneRegistry();
    }

    public static World Current => current ??= new World();

    public static void Replace(World? world) => current = world;

    public static long NextSequence() => Interlocked.Increment(ref sequence);

    public RoutineRunner Routines { get; }

    public SceneRegistry Scenes { get; }

    /// <summary>The colliders of this world and their trigger contacts.</summary>
    public PhysicsWorld Physics { get; } = new();

    public int LiveBehaviourCount { get; private set; }

    /// <summary>Defers Awake/OnEnable of behaviours that become active together, then runs them in execution order.</summary>
    public ActivationBatch BeginActivationBatch()
    {
        batchDepth++;
        return new ActivationBatch(this);
    }

    internal void EndActivationBatch()
    {
        if (--batchDepth > 0 || batchedActivations.Count == 0)
            return;
        var batch = batchedActivations.ToArray();
        batchedActivations.Clear();
        Array.Sort(batch, Behaviour.CompareRunOrder);
        // Engine parts first, so every behaviour's Awake (the boot's among them) finds them registered.
        foreach (var b in batch)
        {
            if (b.kind.RegisteredOnLoad)
                ActivateNow(b);
        }
        foreach (var b in batch)
        {
            if (!b.kind.RegisteredOnLoad)
                ActivateNow(b);
        }
    }

    public void ActivateBehaviour(Behaviour b)
    {
        if (batchDepth > 0)
        {
            batchedActivations.Add(b);
            return;
        }
        ActivateNow(b);
    }

    private void ActivateNow(Behaviour b)
    {
        if (b.destroyed || !b.gameObject.activeInHierarchy)
            return;
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.Awake());
            if (b.destroyed || b.destroyRequested || !b.gameObject.activeInHierarchy)
                return;
        }
        if (b.enabled && !b.live)
            EnableBehaviour(b);
    }

    public void EnableBehaviour(Behaviour b)
    {
        if (b.live || b.destroyed)
            return;
        b.live = true;
        LiveBehaviourCount++;
        Call(b, static x => x.OnEnable());
        if (!b.live)
            return;
        if (b.started)
            AddToLists(b);
        else if (!b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    public void DisableBehaviour(Behaviour b)
    {
        if (!b.live)
            return;
        b.live = false;
        LiveBehaviourCount--;
        RemoveFromLists(b);
        Call(b, static x => x.OnDisable());
    }

    private void AddToLists(Behaviour b)
    {
        if (b.kind.HasUpdate)
            updates.Add(b);
        if (b.kind.HasLateUpdate)
            lateUpdates.Add(b);
        if (b.kind.HasFixedUpdate)
            fixedUpdates.Add(b);
    }

    private void RemoveFromLists(Behaviour b)
    {
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
    }

    /// <summary>Runs Start for every behaviour enabled before this frame began, in execution order.</summary>
    public void RunStarts()
    {
        if (startQueue.Count == 0)
            return;
        var batch = startQueue.ToArray();
        startQueue.Clear();
        Array.Sort(batch, Behaviour.CompareRunOrder);
        foreach (var b in batch)
        {
            b.startQueued = false;
            if (!b.live || b.started)
                continue;
            b.started = true;
            Call(b, static x => x.Start());
            if (b.live)
                AddToLists(b);
        }
    }

    public void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.time + delay));
            return;
        }
        if (obj.destroyRequested)
            return;
        obj.destroyRequested = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Makes the destruction requested during this frame take effect; called last in the frame.</summary>
    public void FlushDestroyed()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = Time.time;
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At <= now)
                {
                    var target = delayedDestroys[i].Target;
                    delayedDestroys.RemoveAt(i);
                    RequestDestroy(target, 0f);
                }
            }
        }
        // OnDestroy may destroy more objects; those go in the same flush.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (!obj.destroyed)
                obj.DestroyInternal();
        }
        destroyQueue.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        obj.destroyRequested = true;
        obj.DestroyInternal();
    }

    public void DestroyGameObject(GameObject go)
    {
        if (go.destroyed)
            return;
        var t = go.transform;
        // Children first, last to first, so a parent's OnDestroy still sees itself whole.
        for (var i = t.childCount - 1; i >= 0; i--)
            DestroyGameObject(t.GetChild(i).gameObject);
        for (var i = go.components.Count - 1; i >= 1; i--)
            DestroyComponent(go.components[i]);
        go.destroyed = true;
        go.activeInHierarchyValue = false;
        t.destroyed = true;
        t.DetachFromParentForDestroy();
    }

    public void DestroyComponent(Component c)
    {
        if (c.destroyed)
            return;
        if (c is Transform && !c.gameObject.destroyed)
        {
            DestroyGameObject(c.gameObject);
            return;
        }
        if (c is Behaviour b)
        {
            if (b.live)
                DisableBehaviour(b);
            Routines.StopAll(b);
            if (b.awoken)
                Call(b, static x => x.OnDestroy());
        }
        c.Teardown();
        c.destroyed = true;
        c.gameObject.components.Remove(c);
    }

    private static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Closes an activation batch when disposed.</summary>
    internal readonly struct ActivationBatch(World world) : IDisposable
    {
        public void Dispose() => world.EndActivationBatch();
    }
}
