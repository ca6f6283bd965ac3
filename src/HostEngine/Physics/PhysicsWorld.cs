// The world's colliders and what is derived from them: their world shapes, the broad-phase tree,
// and the trigger contacts of the last fixed step. Shapes are brought up to date lazily — before a
// query or a step, and only when some transform moved since the last look (a global move counter
// makes the "nothing moved" case free) — so a frame of queries in a still scene costs no update.
// Contacts: each fixed step every collider under a kinematic body is swept from its pose at the
// previous step to its pose now against the tree; pairs of a trigger and another collider that touch
// anywhere on the way are this step's contacts, and the difference to the last step's set gives the
// enter and exit events. The events are copied out before any handler runs, so a handler that queries,
// moves or destroys colliders cannot disturb the delivery.
namespace HostEngine;

internal sealed class PhysicsWorld
{
    /// <summary>Most samples one sweep takes; a sphere is swept exactly, other shapes in samples.</summary>
    private const int MaxSweepSamples = 64;

    private Collider[] colliders = new Collider[16];
    private PhysicsShape[] shapes = new PhysicsShape[16];
    private PhysicsShape[] stepShapes = new PhysicsShape[16];
    private int[] versions = new int[16];
    private bool[] movers = new bool[16];
    private bool[] shapeDirty = new bool[16];
    private int count;
    private readonly BoundingVolumeTree tree = new();
    private bool structureDirty;
    private bool anyShapeDirty;
    private bool moverBoundsDirty;
    private int seenChangeCount = -1;
    private readonly List<int> moverSlots = [];

    private Dictionary<long, Contact> contacts = [];
    private Dictionary<long, Contact> nextContacts = [];
    private readonly List<ContactEvent> events = [];
    private ContactEvent[] delivery = new ContactEvent[16];
    private readonly List<ITriggerHandler> handlers = [];
    private int[] candidates = new int[64];
    private bool delivering;

    private readonly record struct Contact(Collider a, Collider b);

    private readonly record struct ContactEvent(Collider a, Collider b, bool enter);

    /// <summary>Colliders in the world.</summary>
    public int Count => count;

    internal Collider ColliderAt(int slot) => colliders[slot];

    internal ref readonly PhysicsShape ShapeAt(int slot) => ref shapes[slot];

    internal BoundingVolumeTree Tree => tree;

    public void Add(Collider collider)
    {
        if (count == colliders.Length)
        {
            var size = count * 2;
            Array.Resize(ref colliders, size);
            Array.Resize(ref shapes, size);
            Array.Resize(ref stepShapes, size);
            Array.Resize(ref versions, size);
            Array.Resize(ref movers, size);
            Array.Resize(ref shapeDirty, size);
        }

        collider.slot = count;
        colliders[count] = collider;
        shapes[count] = collider.WorldShape();
        stepShapes[count] = shapes[count];
        versions[count] = collider.transform.version;
        shapeDirty[count] = false;
        count++;
        structureDirty = true;
    }

    public void Remove(Collider collider)
    {
        var slot = collider.slot;
        if (slot < 0 || slot >= count || colliders[slot] != collider)
            return;
        // The last collider takes the freed slot, so slots stay dense.
        var last = count - 1;
        if (slot != last)
        {
            colliders[slot] = colliders[last];
            shapes[slot] = shapes[last];
            stepShapes[slot] = stepShapes[last];
            versions[slot] = versions[last];
            movers[slot] = movers[last];
            shapeDirty[slot] = shapeDirty[last];
            colliders[slot].slot = slot;
        }

        colliders[last] = null!;
        collider.slot = -1;
        count--;
        structureDirty = true;
    }

    public void MarkShapeChanged(Collider collider)
    {
        shapeDirty[collider.slot] = true;
        anyShapeDirty = true;
    }

    public void MarkBodiesChanged() => structureDirty = true;

    /// <summary>Brings every shape and the tree up to date with the transforms.</summary>
    public void Sync()
    {
        var changes = Transform.changeCount;
        if (!structureDirty && !anyShapeDirty && !moverBoundsDirty && changes == seenChangeCount)
            return;
        var moved = moverBoundsDirty;
        var rebuild = structureDirty;
        if (rebuild)
        {
            moverSlots.Clear();
            for (var i = 0; i < count; i++)
            {
                movers[i] = colliders[i].attachedBody is not null;
                if (movers[i])
                    moverSlots.Add(i);
            }
        }

        tree.Resize(count);
        for (var i = 0; i < count; i++)
        {
            var c = colliders[i];
            var version = c.transform.version;
            if (rebuild || shapeDirty[i] || version != versions[i] || (moverBoundsDirty && movers[i]))
            {
                if (shapeDirty[i] || version != versions[i])
                {
                    shapes[i] = c.WorldShape();
                    versions[i] = version;
                    shapeDirty[i] = false;
                }

                SetTreeBox(i);
                moved = true;
            }
        }

        structureDirty = false;
        anyShapeDirty = false;
        moverBoundsDirty = false;
        seenChangeCount = changes;
        if (rebuild)
            tree.Rebuild();
        else if (moved)
            tree.Refit();
    }

    // A mover's box in the tree covers its whole path since the last step, so sweeps of two movers find each other.
    private void SetTreeBox(int i)
    {
        shapes[i].GetBounds(out var min, out var max);
        if (movers[i])
        {
            stepShapes[i].GetBounds(out var smin, out var smax);
            min = Vector3.Min(min, smin);
            max = Vector3.Max(max, smax);
        }

        tree.SetItem(i, min, max);
    }

    /// <summary>Finds this step's trigger contacts and delivers enter and exit events; once per fixed step.</summary>
    public void Step()
    {
        if (delivering)
            return;
        Sync();
        nextContacts.Clear();
        foreach (var m in moverSlots)
            FindContacts(m);

        foreach (var (key, contact) in nextContacts)
        {
            if (!contacts.ContainsKey(key))
                events.Add(new ContactEvent(contact.a, contact.b, enter: true));
        }

        foreach (var (key, contact) in contacts)
        {
            if (!nextContacts.ContainsKey(key))
                events.Add(new ContactEvent(contact.a, contact.b, enter: false));
        }

        (contacts, nextContacts) = (nextContacts, contacts);
        foreach (var m in moverSlots)
            stepShapes[m] = shapes[m];
        if (moverSlots.Count > 0)
            moverBoundsDirty = true;
        Deliver();
    }

    private void FindContacts(int m)
    {
        var mover = colliders[m];
        shapes[m].GetBounds(out var min, out var max);
        stepShapes[m].GetBounds(out var smin, out var smax);
        var gather = new Gather(this);
        tree.Query(Vector3.Min(min, smin), Vector3.Max(max, smax), ref gather);
        var found = gather.found;
        var moverBody = mover.attachedBody;
        for (var k = 0; k < found; k++)
        {
            var o = candidates[k];
            if (o == m)
                continue;
            var other = colliders[o];
            if (!mover.isTrigger && !other.isTrigger)
                continue;
            // Two movers are tested once, from the side with the smaller slot.
            if (movers[o] && o < m)
                continue;
            if (movers[o] && other.attachedBody == moverBody)
                continue;
            if (!Swept(m, o))
                continue;
            var (a, b) = mover.id < other.id ? (mover, other) : (other, mover);
            nextContacts[((long)a.id << 32) | (uint)b.id] = new Contact(a, b);
        }
    }

    /// <summary>Whether two colliders touched anywhere between their poses at the last step and now.</summary>
    private bool Swept(int m, int o)
    {
        ref readonly var m0 = ref stepShapes[m];
        ref readonly var m1 = ref shapes[m];
        var otherMoves = movers[o];
        ref readonly var o0 = ref otherMoves ? ref stepShapes[o] : ref shapes[o];
        ref readonly var o1 = ref shapes[o];
        // A sphere against a still shape: the swept sphere is exactly a capsule.
        if (!otherMoves && !m1.isBox && m1.halfSegment == 0f)
            return ShapeQueries.Overlap(PhysicsShape.Capsule(m0.center, m1.center, m1.radius), o1);
        var travel = MathF.Max((m1.center - m0.center).magnitude, otherMoves ? (o1.center - o0.center).magnitude : 0f);
        var thickness = MathF.Max(MathF.Min(m1.Thickness, otherMoves ? o1.Thickness : float.PositiveInfinity), 1e-4f);
        var samples = (int)Math.Clamp(MathF.Ceiling(travel / thickness), 1f, MaxSweepSamples);
        for (var k = samples == 1 ? 1 : 0; k <= samples; k++)
        {
            var t = k / (float)samples;
            var a = PhysicsShape.Lerp(m0, m1, t);
            var b = otherMoves ? PhysicsShape.Lerp(o0, o1, t) : o1;
            if (ShapeQueries.Overlap(a, b))
                return true;
        }

        return false;
    }

    private void Deliver()
    {
        var n = events.Count;
        if (n == 0)
            return;
        if (delivery.Length < n)
            delivery = new ContactEvent[Math.Max(n, delivery.Length * 2)];
        events.CopyTo(delivery);
        events.Clear();
        delivering = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var e = delivery[i];
                delivery[i] = default;
                Send(e.a, e.b, e.enter);
                Send(e.b, e.a, e.enter);
            }
        }
        finally
        {
            delivering = false;
        }
    }

    private void Send(Collider to, Collider other, bool enter)
    {
        if (to.destroyed)
            return;
        var go = to.gameObject;
        if (!go.activeInHierarchy)
            return;
        handlers.Clear();
        go.CollectComponents(handlers);
        // The list is walked by index from a copy's count: a handler that adds or removes components changes nothing here.
        var n = handlers.Count;
        for (var i = 0; i < n && i < handlers.Count; i++)
        {
            var handler = handlers[i];
            if (handler is Behaviour { isActiveAndEnabled: false })
                continue;
            try
            {
                if (enter)
                    handler.OnTriggerEnter(other);
                else
                    handler.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }

    /// <summary>Collects candidate slots of a tree walk into the shared buffer.</summary>
    private struct Gather(PhysicsWorld world) : ITreeVisitor
    {
        public int found;

        public bool Visit(int item)
        {
            var buffer = world.candidates;
            if (found == buffer.Length)
            {
                Array.Resize(ref world.candidates, buffer.Length * 2);
                buffer = world.candidates;
            }

            buffer[found++] = item;
            return true;
        }
    }
}
