using HostEngine;

namespace VuziVevide;

/// <summary>Walks the components of every loaded scene, the kept-across-scenes objects included.</summary>
internal static class SceneObjects
{
    /// <summary>Every live component of kind <typeparamref name="T"/>, active or not when <paramref name="includeInactive"/>.</summary>
    public static List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var found = new List<T>();
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.GetRootGameObjects())
                found.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return found;
    }

    /// <summary>The first live component of kind <typeparamref name="T"/>, active or not, or none.</summary>
    public static T? FindFirst<T>() where T : class
    {
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
                    return found;
            }
        }
        return null;
    }

    private static IEnumerable<Scene> LoadedScenes()
    {
        for (var i = 0; i < Scenes.sceneCount; i++)
            yield return Scenes.GetSceneAt(i);
        yield return Scenes.persistentScene;
    }
}
