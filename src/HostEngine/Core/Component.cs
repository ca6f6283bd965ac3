namespace HostEngine;

/// <summary>A part attached to a scene object. Components live and die with their object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => gameObject.transform;

    /// <inheritdoc/>
    public override string name
    {
        get => owner?.name ?? string.Empty;
        set { if (owner is not null) owner.name = value; }
    }

    /// <summary>The tag of this component's object (the same value as <see cref="GameObject.tag"/>).</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal void Attach(GameObject go) => owner = go;

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>The first component of the given type on this object, or null.</summary>
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    /// <summary>Every component of type <typeparamref name="T"/> on this object, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every component of type <typeparamref name="T"/> on this object and below it, depth first; inactive objects only when asked.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    /// <summary>True when this component's object has exactly the given tag (ordinal comparison).</summary>
    public bool CompareTag(string value) => gameObject.CompareTag(value);
    /// <summary>Calls the public method of that name, with the optional text argument, on every component of this object that has one; see <see cref="GameObject.SendMessage"/>.</summary>
    public void SendMessage(string methodName, string? value = null) => gameObject.SendMessage(methodName, value);

    /// <summary>Called once when the component is attached, before any other callback (even on an inactive object).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    internal override void DestroyInternal() => World.Current.DestroyComponent(this);

    internal virtual void Teardown() { }
}
