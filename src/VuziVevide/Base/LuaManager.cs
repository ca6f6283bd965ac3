// The script host: owns the one Lua runtime, starts it with a settings text and a first module,
// learns the scripts' callbacks from "HostCallbacks", forwards the frame loop and SDK messages to
// them, drains the main-thread queue, runs routines, forwards error logs, and restarts the runtime.
// Main thread only, except AddMainThreadAction.
using System.Collections;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>The script host. Everything runs on the main thread except <see cref="AddMainThreadAction"/>.</summary>
public static class LuaManager
{
    /// <summary>Base64 of the fixed 8-byte initialisation vector of script decryption.</summary>
    public const string iv = "Tz4pLm8qVxY=";

    private static LuaRuntime? luaEnv;
    private static LuaFunction? fixedUpdate;
    private static LuaFunction? update;
    private static LuaFunction? lateUpdate;
    private static LuaFunction? createLuaUI;
    private static LuaFunction? refresLuaUI;
    private static LuaFunction? onSdkCallback;
    private static LuaFunction? onSdkResponse;
    private static LuaFunction? sendLogToServer;
    private static LuaFunction? logAllDelegates;
    internal static byte[]? rgbKey;
    internal static byte[]? rgbIV;
    private static readonly ConcurrentQueue<Action> mainThreadActions = new();
    private static readonly Application.LogCallback logForwarder = OnLog;
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    // Lets a script stop a routine by the routine object it passed in; entries go with their routines.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IEnumerator, Coroutine> started = new();

    /// <summary>The registry of script-facing classes new runtimes are built from; the host program sets it before the boot.</summary>
    public static LuaBindings? bindings { get; set; }

    /// <summary>Whether the module loader may hand Lua precompiled chunks (off: only source text runs).</summary>
    public static bool allowBinaryChunks { get; set; }

    /// <summary>The running runtime; none before the first start and while a restart is under way.</summary>
    public static LuaRuntime? runtime => luaEnv;

    /// <summary>The component that hosts the script host's routines (scene object "LuaManager" below the boot component).</summary>
    public sealed class Lua : MonoSingleton<Lua>
    {
    }

    /// <summary>Starts <paramref name="routine"/> on the script host's routine host; none (logged) before the boot component exists.</summary>
    public static Coroutine? StartCoroutine(IEnumerator routine)
    {
        var host = Lua.Instance;
        if (host is null)
        {
            Debug.LogError("LuaManager: no routine host before the boot component exists");
            return null;
        }
        var handle = host.StartCoroutine(routine);
        started.AddOrUpdate(routine, handle);
        return handle;
    }

    /// <summary>Stops a routine started with <see cref="StartCoroutine(IEnumerator)"/>, given by its handle.</summary>
    public static void StopCoroutine(Coroutine? routine) => Lua.Instance?.StopCoroutine(routine);

    /// <summary>Stops a routine started with <see cref="StartCoroutine(IEnumerator)"/>, given by the routine itself.</summary>
    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null && started.TryGetValue(routine, out var handle))
            Lua.Instance?.StopCoroutine(handle);
    }

    /// <summary>True subscribes the log forwarder once more, false removes one subscription.</summary>
    public static void SetSendLogToServer(bool send)
    {
        if (send)
            Application.logMessageReceived += logForwarder;
        else
            Application.logMessageReceived -= logForwarder;
    }

    /// <summary>A full garbage collection of the script runtime; nothing without one.</summary>
    public static void FullGc() => luaEnv?.FullGc();

    /// <summary>
    /// Starts the runtime: takes the script key from the SDK, rebuilds the bundle registry, creates
    /// the runtime with the module loader, sets <c>AppSettings</c>, runs "Base/Base", reads
    /// "HostCallbacks" and runs <paramref name="lua"/>. A failure propagates to the caller and
    /// leaves what was already set up in place.
    /// </summary>
    public static void StartLua(string lua, string settings)
    {
        ArgumentNullException.ThrowIfNull(lua);
        ArgumentNullException.ThrowIfNull(settings);
        mainThreadId = Environment.CurrentManagedThreadId;
        if (!string.IsNullOrEmpty(SdkManager.key))
        {
            rgbKey = DecodeBase64(SdkManager.key, "the SDK's script key");
            rgbIV = Convert.FromBase64String(iv);
        }
        BundleManager.Init();
        var registry = bindings ?? throw new InvalidOperationException("LuaManager: no script bindings were set before the start");
        luaEnv = new LuaRuntime(registry, new LuaRuntimeOptions { AllowBinaryChunks = allowBinaryChunks, Print = static text => Debug.Log(text) });
        luaEnv.AddLoader(static name => CustomLoader(ref name));
        // The settings and the module name reach the chunks as values, never spliced into their
        // source: a backslash, a quote or a line break in them then means just itself.
        luaEnv.SetGlobal("AppSettings", settings);
        luaEnv.DoString("AppSettings = CS.VuziVevide.Json.Deserialize(AppSettings)", "chunk");
        luaEnv.DoString("require \"Base/Base\"", "chunk");
        ReadCallbacks(luaEnv);
        luaEnv.SetGlobal("__startModule", lua);
        luaEnv.DoString("local name = __startModule; __startModule = nil; require(name)", "chunk");
    }

    private static void ReadCallbacks(LuaRuntime env)
    {
        using var table = env.GetGlobalTable("HostCallbacks");
        if (table is null)
            return;
        update = table.GetFunction("Update");
        lateUpdate = table.GetFunction("LateUpdate");
        fixedUpdate = table.GetFunction("FixedUpdate");
        createLuaUI = table.GetFunction("CreateLuaUI");
        refresLuaUI = table.GetFunction("RefresLuaUI");
        onSdkCallback = table.GetFunction("OnSdkCallback");
        onSdkResponse = table.GetFunction("OnSdkResponse");
        sendLogToServer = table.GetFunction("SendLogToServer");
        logAllDelegates = table.GetFunction("LogAllDelegates");
    }

    // The decoded key must not reach a message: only its source is named.
    private static byte[] DecodeBase64(string text, string what)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new FormatException($"LuaManager: {what} is not Base64");
        }
    }

    /// <summary>
    /// Throws the runtime away and starts a new one with <paramref name="lua"/> and <paramref name="settings"/>.
    /// Nothing happens without a runtime, so a second call while a restart is under way is ignored.
    /// </summary>
    public static void RestartLua(string lua, string settings)
    {
        if (luaEnv is null)
            return;
        var old = luaEnv;
        luaEnv = null;
        logAllDelegates?.Call();
        ClearCallbacks();
        Lua.Instance?.StopAllCoroutines();
        StartCoroutine(Restart(lua, settings, old));
    }

    private static IEnumerator Restart(string lua, string settings, LuaRuntime old)
    {
        foreach (var component in SceneObjects.FindAll<IResetForLua>(includeInactive: true))
            component.ResetForLua();
        ScreenManager.DropListeners(action => action.Target is LuaRef r && r.Runtime == old);
        // Tweens that call into the old scripts end where they are.
        Tweening.KillUsing(d => d.Target is LuaRef r && r.Runtime == old);
        InputManager.ResetForLua();
        NetworkManager.ResetForLua();
        yield return SceneManager.ResetForLua();
        // The restart may have been asked for from inside a script call of the old runtime, which
        // cannot be disposed until that call has returned: the rest always runs in a later frame.
        yield return null;
        UIManager.ResetForLua();
        try
        {
            old.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogError("重启虚拟机异常: " + e.Message);
        }
        StartLua(lua, settings);
    }

    private static void ClearCallbacks()
    {
        fixedUpdate = update = lateUpdate = createLuaUI = refresLuaUI = null;
        onSdkCallback = onSdkResponse = sendLogToServer = logAllDelegates = null;
    }

    /// <summary>Queues <paramref name="action"/> for the main thread's next drain; any thread, never blocks.</summary>
    public static void AddMainThreadAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        mainThreadActions.Enqueue(action);
    }

    /// <summary>Actions waiting for the next drain.</summary>
    internal static int queuedActions => mainThreadActions.Count;

    /// <summary>A new empty script table, or none without a runtime.</summary>
    public static LuaTable? CreateTable() => luaEnv?.CreateTable();

    /// <summary>The script object of a UI component from the "CreateLuaUI" callback; none when it is not registered.</summary>
    public static LuaTable? CreateLuaUI(UIComponent panel) => createLuaUI?.CallTable(panel);

    /// <summary>The scripts' "FixedUpdate" with the fixed step length.</summary>
    public static void FixedUpdate(float deltaTime) => fixedUpdate?.Call(deltaTime);

    /// <summary>Runs every queued action (those queued meanwhile too), then the scripts' "Update".</summary>
    public static void Update(float deltaTime)
    {
        // A failing action propagates; the ones behind it stay queued for the next drain.
        while (mainThreadActions.TryDequeue(out var action))
            action();
        update?.Call(deltaTime);
    }

    /// <summary>The scripts' "LateUpdate", then one tick of the runtime.</summary>
    public static void LateUpdate(float deltaTime)
    {
        lateUpdate?.Call(deltaTime);
        luaEnv?.Tick();
    }

    /// <summary>The scripts' "RefresLuaUI": the last script call of the frame.</summary>
    public static void RefresLuaUI(float deltaTime) => refresLuaUI?.Call(deltaTime);

    /// <summary>Hands an SDK event to the scripts; "Lua not init" when they registered no callback.</summary>
    public static void OnSdkCallback(string json)
    {
        if (onSdkCallback is null)
        {
            Debug.LogError("Lua not init");
            return;
        }
        onSdkCallback.Call(json);
    }

    /// <summary>Hands an SDK answer to the scripts; "Lua not init" when they registered no callback.</summary>
    public static void OnSdkResponse(string json)
    {
        if (onSdkResponse is null)
        {
            Debug.LogError("Lua not init");
            return;
        }
        onSdkResponse.Call(json);
    }

    /// <summary>Forwards errors, assertions and exceptions to "SendLogToServer"; its failures are dropped.</summary>
    internal static void OnLog(string condition, string stackTrace, LogType type)
    {
        if (sendLogToServer is null || type is not (LogType.Error or LogType.Assert or LogType.Exception))
            return;
        var text = condition + "\n" + stackTrace;
        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            // Lua runs on the main thread only: an entry logged elsewhere is forwarded at the next drain.
            AddMainThreadAction(() => Forward(text));
            return;
        }
        Forward(text);
    }

    private static void Forward(string text)
    {
        try
        {
            sendLogToServer?.Call(text);
        }
        catch (Exception)
        {
            // A failing forwarder must not feed back into the log it forwards.
        }
    }

    /// <summary>
    /// The module loader: finds "Assets/Lua/" + name + ".bytes" through the path rule and the bundle
    /// registry and deciphers it with the SDK's key; none when the module's bundle or asset is missing.
    /// </summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        var place = ResourceManager.GetAssetBundleName(AssetPaths.lua + filepath + ".bytes");
        var bundle = BundleManager.GetBundle(place.bundle);
        if (bundle is null)
            return null;
        var asset = bundle.LoadAsset<TextAsset>(place.name ?? string.Empty);
        if (asset is null)
            return null;
        var raw = asset.bytes;
        if (string.IsNullOrEmpty(SdkManager.key))
            return raw;
        try
        {
            return Decipher(raw, rgbKey, rgbIV);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "lua解密失败 {0} Length={1} {2}", filepath, raw.Length, e.Message));
            return raw;
        }
    }

    /// <summary>DES-CBC with PKCS#7 padding: the plain bytes, exactly as long as they are.</summary>
    internal static byte[] Decipher(byte[] cipher, byte[]? key, byte[]? ivBytes)
    {
        if (key is null || ivBytes is null)
            throw new CryptographicException("no script key was decoded");
        if (key.Length != 8)
            throw new CryptographicException($"the script key is {key.Length} bytes; a DES key is 8");
        // Enciphered text fills whole 8-byte blocks; anything else was stored plain.
        if (cipher.Length % 8 != 0)
            throw new CryptographicException("the module is not enciphered (its length is no multiple of 8), but the SDK gave a script key");
        using var des = DES.Create();
        des.Key = key;
        try
        {
            return des.DecryptCbc(cipher, ivBytes, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            // Bad padding is what a wrong key (or a module stored plain) looks like to the cipher.
            throw new CryptographicException($"the script key does not match the key the module was enciphered with, or the module is not enciphered ({e.Message})", e);
        }
    }

    /// <summary>Forgets the runtime, callbacks, keys and queued actions (tests; a new engine session).</summary>
    internal static void Reset()
    {
        try
        {
            luaEnv?.Dispose();
        }
        catch (Exception)
        {
        }
        luaEnv = null;
        ClearCallbacks();
        rgbKey = rgbIV = null;
        while (mainThreadActions.TryDequeue(out _))
        {
        }
    }
}
