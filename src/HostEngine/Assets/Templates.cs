// Object templates at run time: a template asset loads as a prototype scene object kept inactive
// under a hidden holder that survives scene changes (so nothing in it ever wakes up), and Instantiate
// copies a prototype or any live object: the same component types, every saved member, references
// inside the copied tree pointing at the copies. The copy's root stays inactive until it is whole.
using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>Loading and copying object templates.</summary>
public static class Templates
{
    private static readonly ConditionalWeakTable<object, string> AssetPaths = new();
    private static GameObject? holder;

    /// <summary>
    /// Turns an asset path referenced by a template, and the type the member wants, into the asset, or
    /// null. The shell points this at its bundle registry; until then templates load without assets.
    /// </summary>
    public static Func<string, Type, object?>? AssetResolver { get; set; }

    /// <summary>The asset path an asset was loaded by through <see cref="AssetResolver"/>, or null.</summary>
    public static string? GetAssetPath(object asset) => AssetPaths.TryGetValue(asset, out var path) ? path : null;

    /// <summary>Records the asset path of an asset, for writing templates that reference it.</summary>
    public static void SetAssetPath(object asset, string path) => AssetPaths.AddOrUpdate(asset, path);

    /// <summary>An asset referenced by a template or scene, through <see cref="AssetResolver"/>; null when none loads.</summary>
    public static object? Resolve(string path, Type type)
    {
        var asset = AssetResolver?.Invoke(path, type);
        if (asset is not null)
            SetAssetPath(asset, path);
        return asset;
    }

    /// <summary>The inactive holder of loaded prototypes.</summary>
    internal static Transform Holder
    {
        get
        {
            if (EngineObject.IsDestroyed(holder) || holder!.scene is not { isLoaded: true })
            {
                holder = new GameObject("[Templates]");
                holder.SetActive(false);
                EngineObject.DontDestroyOnLoad(holder);
            }

            return holder.transform;
        }
    }

    /// <summary>Builds the prototype of a parsed template: an inactive object tree that only serves to be copied.</summary>
    public static GameObject LoadPrototype(TemplateDocument document) => document.Build(Holder, Resolve);

    /// <summary>True for a prototype made by <see cref="LoadPrototype"/> (or an object inside one).</summary>
    public static bool IsPrototype(GameObject go) => holder is not null && !EngineObject.IsDestroyed(holder) && go.transform.IsChildOf(holder.transform);

    /// <summary>Copies an object tree below <paramref name="parent"/> (top level when null), keeping its local placement.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (EngineObject.IsDestroyed(original))
            throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var copy = CopyLinked(original);
        if (parent is not null)
            copy.transform.SetParent(parent, worldPositionStays);
        copy.SetActive(original.activeSelf);
        return copy;
    }

    /// <summary>
    /// Copies an object tree to the top level of the active scene and leaves the copy's root inactive,
    /// for a caller that moves its parts elsewhere before anything in it wakes (scene loading).
    /// </summary>
    internal static GameObject InstantiateInactive(GameObject original) => CopyLinked(original);

    // Copies the tree with its saved members; a reference to something inside the original points
    // to its copy in the new tree.
    private static GameObject CopyLinked(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        foreach (var (from, to) in map)
        {
            if (from is not Component component)
                continue;
            foreach (var member in ComponentSchema.GetMembers(component.GetType()))
                member.Set(to, Remap(member.Get(component), map));
        }

        return copy;
    }

    /// <summary>Copies an object tree below <paramref name="parent"/> and places the copy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = CopyLinked(original);
        if (parent is not null)
            copy.transform.SetParent(parent, false);
        copy.transform.SetPositionAndRotation(position, rotation);
        copy.SetActive(original.activeSelf);
        return copy;
    }

    /// <summary>Copies the object tree of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var go = original.gameObject;
        var index = go.components.IndexOf(original);
        var copy = Instantiate(go, parent);
        return (T)copy.components[index];
    }

    private static GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map)
    {
        var go = source.transform is RectTransform ? new GameObject(source.name, typeof(RectTransform)) : new GameObject(source.name);
        if (parent is null)
            go.SetActive(false);
        else
        {
            go.transform.SetParent(parent.transform, false);
            go.SetActive(source.activeSelf);
        }

        go.layer = source.layer;
        go.tag = source.tag;
        map[source] = go;
        map[source.transform] = go.transform;
        for (var i = 1; i < source.components.Count; i++)
        {
            var component = source.components[i];
            if (!component.destroyed)
                map[component] = go.AddComponent(component.GetType());
        }

        for (var i = 0; i < source.transform.childCount; i++)
            CopyTree(source.transform.GetChild(i).gameObject, go, map);
        return go;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> StructsWithReferences = new();

    // Whether a saved value type has a field that may hold an object of the tree (vectors and colours do not).
    private static bool HoldsReferences(Type type) =>
        StructsWithReferences.GetOrAdd(type, static t => !t.IsPrimitive && !t.IsEnum && TemplateDocument.StructFields(t).Any(f =>
            f.FieldType != typeof(string) && (!f.FieldType.IsValueType || (f.FieldType != t && HoldsReferences(f.FieldType)))));

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject when map.TryGetValue(value, out var copy):
                return copy;
            case Array array:
                var copied = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copied.SetValue(Remap(array.GetValue(i), map), i);
                return copied;
            case System.Collections.IList list when value.GetType().IsGenericType:
                var fresh = (System.Collections.IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    fresh.Add(Remap(item, map));
                return fresh;
            case not null when SavedValueAttribute.IsSavedValue(value.GetType()):
                // Each copy gets its own instance of a value saved inline (a curve), as if read from the text again.
                var clone = Activator.CreateInstance(value.GetType())!;
                foreach (var member in ComponentSchema.GetMembers(value.GetType()))
                    member.Set(clone, Remap(member.Get(value), map));
                return clone;
            case ValueType when HoldsReferences(value.GetType()):
                // A saved record (a name and a component, say): its references point into the copy too.
                // The value is a boxed copy already, so its fields are rewritten in place.
                foreach (var field in TemplateDocument.StructFields(value.GetType()))
                    field.SetValue(value, Remap(field.GetValue(value), map));
                return value;
            default:
                return value;
        }
    }
}
