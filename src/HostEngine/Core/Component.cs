namespace HostEngine;

/// <summary>A part attached to a scene object. Components live and die with their object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => owner?.name ?? string.Empty;
        set { if (owner is not null) owner.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string value) => gameObject.CompareTag(value);
    public void SendMessage(string methodName, string? value = null) => gameObject.SendMessage(methodName, value);

    /// <summary>Called once when the component is attached, before any other callback (even on an inactive object).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    internal override void DestroyInternal() => World.Current.DestroyComponent(this);

    internal virtual void Teardown() { }
}
