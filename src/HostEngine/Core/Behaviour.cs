using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace HostEngine;

/// <summary>
/// A component with an enabled switch and the lifecycle callbacks: <see cref="Awake"/> when created
/// on an active object, <see cref="OnEnable"/>, <see cref="Start"/> before its first frame step (the
/// frame after it was enabled), <see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="FixedUpdate"/>,
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end of the frame it was destroyed in.
/// Types run in the order their <see cref="ExecutionOrderAttribute"/> gives. Behaviours also host
/// resumable routines. All callbacks run on the main thread.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledValue = true;
    internal bool awoken;
    internal bool started;
    internal bool live;
    internal bool startQueued;
    internal readonly BehaviourType kind;
    internal readonly long sequence;
    internal readonly int[] listSlots = [-1, -1, -1];

    /// <summary>Records the type's execution order and the creation sequence that orders callbacks within it.</summary>
    protected Behaviour()
    {
        kind = BehaviourType.Of(GetType());
        sequence = World.NextSequence();
    }

    /// <summary>The order callbacks run in: by the type's execution order, then by creation.</summary>
    internal static int CompareRunOrder(Behaviour a, Behaviour b)
    {
        var c = a.kind.Order.CompareTo(b.kind.Order);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }

    /// <summary>The execution order of this behaviour's type.</summary>
    public int executionOrder => kind.Order;

    /// <summary>Enabled behaviours on active objects receive frame callbacks.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value)
                return;
            enabledValue = value;
            if (destroyed)
                return;
            if (value && awoken && gameObject.activeInHierarchy)
                World.Current.EnableBehaviour(this);
            else if (!value && live)
                World.Current.DisableBehaviour(this);
        }
    }

    /// <summary>True while the behaviour is enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => live;

    /// <summary>Called once on the main thread when the behaviour first exists on an active object, before any <see cref="OnEnable"/>.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called on the main thread each time the behaviour becomes enabled on an object active in the hierarchy.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once on the main thread before the behaviour's first <see cref="Update"/> (the frame after it was enabled).</summary>
    protected internal virtual void Start() { }
    /// <summary>Called on the main thread once per frame, in execution order, while enabled.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called on the main thread once per frame after every behaviour's <see cref="Update"/>, while enabled.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called on the main thread on each fixed (physics) step, zero or more times per frame, while enabled.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called on the main thread when the behaviour is disabled, its object deactivated, or before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once on the main thread at the end of the frame the behaviour (or its object) was destroyed in.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called on the main thread when the window gains (<paramref name="hasFocus"/> true) or loses the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Called on the main thread when the application is paused (<paramref name="paused"/> true) or resumes.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called on the main thread once when the engine shuts down, before its scenes are unloaded; behaviours on inactive objects are told too.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine hosted by this behaviour; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; stopping a finished or foreign routine does nothing.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.host == this)
            routine.Stop();
    }

    /// <summary>Stops every routine this behaviour hosts.</summary>
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    internal override void OnAttached()
    {
        if (gameObject.activeInHierarchy)
            World.Current.ActivateBehaviour(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
            World.Current.ActivateBehaviour(this);
        else
        {
            if (live)
                World.Current.DisableBehaviour(this);
            World.Current.Routines.StopAll(this);
        }
    }
}

/// <summary>What the frame loop needs to know of a behaviour type, found once by reflection.</summary>
internal sealed class BehaviourType
{
    private static readonly ConcurrentDictionary<Type, BehaviourType> Known = new();

    public readonly int Order;
    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;
    public readonly bool HasFixedUpdate;
    public readonly bool RegisteredOnLoad;

    private BehaviourType(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        RegisteredOnLoad = type.IsDefined(typeof(RegisteredOnLoadAttribute), inherit: true);
    }

    public static BehaviourType Of(Type type) => Known.GetOrAdd(type, static t => new BehaviourType(t));

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
