using System.Text.RegularExpressions;
using HostEngine;

namespace VuziVevide;

/// <summary>
/// A component of which one instance lives below the boot component's scene object. The instance is
/// found or made on first use of <see cref="Instance"/>; before the boot component exists nothing is
/// made and none is returned. Main thread only.
/// </summary>
public abstract partial class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    // A nested type's full name is "Namespace.Outer+Inner": the outer class names the object.
    private static readonly Regex regex = OuterName();

    private static T? instance;

    /// <summary>The one instance, found or created on first use; none while the boot component is not live.</summary>
    public static T? Instance
    {
        get
        {
            if (instance is not null && !EngineObject.IsDestroyed(instance))
                return instance;
            instance = null;
            var name = ObjectName();
            var existing = SceneObjects.FindFirst<T>();
            if (existing is not null)
            {
                existing.gameObject.name = name;
            }
            else
            {
                if (EngineObject.IsDestroyed(Entrance.Instance))
                    return instance;
                existing = new GameObject(name).AddComponent<T>();
            }
            instance = existing;
            if (Entrance.Instance is { } boot && !EngineObject.IsDestroyed(boot) && existing.transform.parent != boot.transform)
                existing.transform.SetParent(boot.transform, true);
            return instance;
        }
    }

    /// <summary>The scene object name for <typeparamref name="T"/>: the outer class of a nested type, else the full name.</summary>
    internal static string ObjectName()
    {
        var fullName = typeof(T).FullName ?? typeof(T).Name;
        var match = regex.Match(fullName);
        return match.Success && match.Groups.Count == 2 ? match.Groups[1].Value : fullName;
    }

    [GeneratedRegex(@"\.(\w+)\+")]
    private static partial Regex OuterName();
}
