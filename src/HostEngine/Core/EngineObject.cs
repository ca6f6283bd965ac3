// Core — the scene graph: objects, components, behaviours and their lifecycle, transforms, scenes,
// resumable routines, time and the frame loop. Depends on Mathematics only; knows nothing of a
// backend beyond the Platform contract. Main thread only unless a member says otherwise.
namespace HostEngine;

/// <summary>
/// Base of every engine object a script can hold (scene objects and components). Destruction is
/// deferred to the end of the frame; afterwards the object stays reachable and answers
/// <see cref="IsDestroyed"/> with true.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId = 1;
    private readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    /// <summary>True once destruction has taken effect.</summary>
    internal bool destroyed;

    /// <summary>True from the moment destruction was requested until it takes effect.</summary>
    internal bool destroyRequested;

    /// <summary>The object's name; a component answers its scene object's name.</summary>
    public virtual string name { get; set; } = string.Empty;

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int GetInstanceID() => instanceId;

    /// <summary>True for none or for an object whose destruction has taken effect.</summary>
    public static bool IsDestroyed(EngineObject? obj) => obj is null || obj.destroyed;

    /// <summary>True when the object is live (not none and not destroyed).</summary>
    public static implicit operator bool(EngineObject? obj) => !IsDestroyed(obj);

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed)
            return;
        World.Current.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame steps.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed)
            return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object (or a component's root object) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => Scenes.DontDestroyOnLoad(obj);

    internal abstract void DestroyInternal();

    /// <inheritdoc/>
    public override string ToString() => destroyed ? "null" : $"{name} ({GetType().Name})";
}
