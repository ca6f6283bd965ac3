/*
 * Registers the engine's basic kinds with the Lua bindings, so that scripts can reach scene
 * objects, components, scenes, time, stored settings and routine waits. Both methods are private
 * steps of ScriptBindings that write into the LuaBindings they are given and return nothing, so
 * that object carries the whole result. Each entry opens with Class or Enum, and chained calls
 * then say which constructors and members go with it. Names are passed through nameof, so removing
 * or renaming a C# member without changing the list stops the build instead of leaving a stale
 * string.
 */
using HostEngine;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>Scene objects, components, transforms, scenes, time, application, screen, device, settings, log.</summary>
    private static void EngineCore(HostEngine.Lua.LuaBindings b)
    {
        // IsDestroyed matters to scripts because a reference can outlive its scene object.
        // SpriteBackground makes the same test before it uses a camera, passing a field that may
        // be null and treating null like a destroyed camera.
        b.Class<EngineObject>().Members(
            nameof(EngineObject.name), nameof(EngineObject.GetInstanceID), nameof(EngineObject.Destroy),
            nameof(EngineObject.DestroyImmediate), nameof(EngineObject.DontDestroyOnLoad), nameof(EngineObject.IsDestroyed));
        // Constructors() is asked for here but not on Component, Behaviour or Transform below: a
        // script creates an object, then puts components on it with AddComponent. Since nameof
        // gives only the bare method name, one entry stands for a whole overload group and cannot
        // pick a single signature.
        b.Class<GameObject>().Constructors().Members(
            nameof(GameObject.activeSelf), nameof(GameObject.activeInHierarchy), nameof(GameObject.SetActive),
            nameof(GameObject.layer), nameof(GameObject.tag), nameof(GameObject.scene), nameof(GameObject.transform),
            nameof(GameObject.AddComponent), nameof(GameObject.GetComponent), nameof(GameObject.CompareTag),
            nameof(GameObject.SendMessage), nameof(GameObject.Find), nameof(GameObject.FindGameObjectsWithTag),
            nameof(GameObject.CreatePrimitive));
        // Repeats names of the GameObject list, such as transform, tag and GetComponent, so a
        // script that holds a component need not go through gameObject first. AddComponent and
        // SetActive are listed on GameObject only.
        b.Class<Component>().Members(
            nameof(Component.gameObject), nameof(Component.transform), nameof(Component.tag),
            nameof(Component.GetComponent), nameof(Component.CompareTag), nameof(Component.SendMessage));
        // Routines are started on a Behaviour, so a script needs one at hand. EngineRoutines binds
        // the other half: LuaRoutine, which makes a routine of a Lua function, and the Coroutine
        // handle.
        b.Class<Behaviour>().Members(
            nameof(Behaviour.enabled), nameof(Behaviour.isActiveAndEnabled), nameof(Behaviour.StartCoroutine),
            nameof(Behaviour.StopCoroutine), nameof(Behaviour.StopAllCoroutines));
        // World and local forms stand side by side, and mixing them up shows only once a parent is
        // moved, turned or scaled. TransformPoint leads from local to world, as
        // RandomPositionGenerator uses it for a point of its box. The tween shortcuts of Transform
        // are added by a second Class call in EngineTweening, so plain members belong here and
        // shortcuts there.
        b.Class<Transform>().Members(
            nameof(Transform.position), nameof(Transform.localPosition), nameof(Transform.rotation),
            nameof(Transform.localRotation), nameof(Transform.eulerAngles), nameof(Transform.localEulerAngles),
            nameof(Transform.localScale), nameof(Transform.lossyScale), nameof(Transform.parent), nameof(Transform.root),
            nameof(Transform.childCount), nameof(Transform.forward), nameof(Transform.right), nameof(Transform.up),
            nameof(Transform.localToWorldMatrix), nameof(Transform.worldToLocalMatrix), nameof(Transform.hasChanged),
            nameof(Transform.SetParent), nameof(Transform.GetChild), nameof(Transform.Find), nameof(Transform.IsChildOf),
            nameof(Transform.GetSiblingIndex), nameof(Transform.SetSiblingIndex), nameof(Transform.SetAsFirstSibling),
            nameof(Transform.SetAsLastSibling), nameof(Transform.DetachChildren), nameof(Transform.Translate),
            nameof(Transform.Rotate), nameof(Transform.LookAt), nameof(Transform.SetPositionAndRotation),
            nameof(Transform.TransformPoint), nameof(Transform.InverseTransformPoint), nameof(Transform.TransformDirection),
            nameof(Transform.InverseTransformDirection), nameof(Transform.TransformVector), nameof(Transform.InverseTransformVector));
        // Names only the layout members; position, parent and the like are listed on Transform
        // above.
        b.Class<RectTransform>().Members(
            nameof(RectTransform.anchorMin), nameof(RectTransform.anchorMax), nameof(RectTransform.pivot),
            nameof(RectTransform.anchoredPosition), nameof(RectTransform.anchoredPosition3D), nameof(RectTransform.sizeDelta),
            nameof(RectTransform.offsetMin), nameof(RectTransform.offsetMax), nameof(RectTransform.rect),
            nameof(RectTransform.GetWorldCorners), nameof(RectTransform.GetLocalCorners),
            nameof(RectTransform.SetSizeWithCurrentAnchors), nameof(RectTransform.SetInsetAndSizeFromParentEdge));
        b.Class<Scene>().Members(nameof(Scene.name), nameof(Scene.isLoaded), nameof(Scene.IsValid), nameof(Scene.GetRootGameObjects));
        // The typeof form serves kinds that are used through static members: C# refuses a static
        // class as a type argument, so Class with angle brackets could not name one. Keep this
        // form when adding another static class.
        b.Class(typeof(Scenes)).Members(
            nameof(Scenes.GetActiveScene), nameof(Scenes.LoadScene), nameof(Scenes.LoadSceneAsync),
            nameof(Scenes.UnloadSceneAsync), nameof(Scenes.GetSceneByName));
        // Goes with the scene loading calls above, so that a script can name the mode instead of
        // passing a number.
        b.Enum<LoadSceneMode>();
        // Goes with GameObject.CreatePrimitive.
        b.Enum<PrimitiveType>();
        b.Class(typeof(Time)).Members(
            nameof(Time.deltaTime), nameof(Time.unscaledDeltaTime), nameof(Time.fixedDeltaTime), nameof(Time.timeScale),
            nameof(Time.time), nameof(Time.unscaledTime), nameof(Time.realtimeSinceStartup), nameof(Time.frameCount));
        b.Class(typeof(Application)).Members(
            nameof(Application.targetFrameRate), nameof(Application.runInBackground), nameof(Application.persistentDataPath),
            nameof(Application.packagedDataPath), nameof(Application.engineVersion), nameof(Application.platform),
            nameof(Application.version), nameof(Application.productName), nameof(Application.isEditor),
            nameof(Application.isMobilePlatform), nameof(Application.Quit));
        // Lets a script compare Application.platform with a named value.
        b.Enum<RuntimePlatform>();
        b.Class(typeof(Screen)).Members(
            nameof(Screen.width), nameof(Screen.height), nameof(Screen.dpi), nameof(Screen.safeArea), nameof(Screen.sleepTimeout));
        // Named values for Screen.sleepTimeout, listed just above.
        b.Class(typeof(SleepTimeout)).Members(nameof(SleepTimeout.NeverSleep), nameof(SleepTimeout.SystemSetting));
        b.Class(typeof(SystemInfo)).Members(
            nameof(SystemInfo.deviceModel), nameof(SystemInfo.deviceName), nameof(SystemInfo.deviceType),
            nameof(SystemInfo.deviceUniqueIdentifier), nameof(SystemInfo.graphicsDeviceName), nameof(SystemInfo.graphicsDeviceVendor),
            nameof(SystemInfo.graphicsDeviceVersion), nameof(SystemInfo.graphicsDeviceID), nameof(SystemInfo.graphicsMemorySize),
            nameof(SystemInfo.systemMemorySize), nameof(SystemInfo.operatingSystem), nameof(SystemInfo.processorCount));
        // Values are stored as int, float or string, each with its own Get and Set, so a script
        // has to turn anything else, such as a bool, into one of these.
        b.Class(typeof(PlayerPrefs)).Members(
            nameof(PlayerPrefs.GetInt), nameof(PlayerPrefs.SetInt), nameof(PlayerPrefs.GetFloat), nameof(PlayerPrefs.SetFloat),
            nameof(PlayerPrefs.GetString), nameof(PlayerPrefs.SetString), nameof(PlayerPrefs.HasKey),
            nameof(PlayerPrefs.DeleteKey), nameof(PlayerPrefs.DeleteAll), nameof(PlayerPrefs.Save));
        b.Class(typeof(Debug)).Members(
            nameof(Debug.Log), nameof(Debug.LogWarning), nameof(Debug.LogError), nameof(Debug.LogAssertion), nameof(Debug.LogException));
        b.Enum<LogType>();
    }

    /// <summary>The wait objects of resumable routines and the routine handles.</summary>
    private static void EngineRoutines(HostEngine.Lua.LuaBindings b)
    {
        // Registered as a bare type: with no Members call, no member is named for scripts here.
        b.Class<YieldInstruction>();
        b.Class<WaitForSeconds>().Constructors();
        b.Class<WaitForSecondsRealtime>().Constructors();
        b.Class<WaitForEndOfFrame>().Constructors();
        b.Class<WaitForFixedUpdate>().Constructors();
        // Has no Constructors call, unlike the concrete waits around it, so only its keepWaiting
        // state is offered.
        b.Class<CustomYieldInstruction>().Members(nameof(CustomYieldInstruction.keepWaiting));
        // The opposite of WaitWhile below: this one ends when its condition becomes true, that one
        // when it becomes false.
        b.Class<WaitUntil>().Constructors();
        b.Class<WaitWhile>().Constructors();
        // A handle to look at, not to build, hence isDone without Constructors.
        b.Class<Coroutine>().Members(nameof(Coroutine.isDone));
        b.Class<AsyncOperation>().Members(nameof(AsyncOperation.isDone), nameof(AsyncOperation.progress));
        // Scripts turn a function into a routine with CS.HostEngine.Lua.LuaRoutine(fn).
        b.Class<HostEngine.Lua.LuaRoutine>().Constructors();
    }
}
