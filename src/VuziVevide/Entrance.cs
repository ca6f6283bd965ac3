// The boot component: starts every manager in a fixed order, hands the first script its settings,
// and drives managers and scripts from the engine's frame, late-frame and physics-step callbacks.
// It also receives the native SDK's two messages. Main thread only.
using System.Globalization;
using HostEngine;

namespace VuziVevide;

/// <summary>
/// The one boot component of the start scene. It runs before every other component, starts the
/// managers in their fixed order and fixes the order of everything that happens in a frame.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Entrance : Behaviour
{
    // The shell was made for this mobile platform; the desktop Player emulates it.
    private const bool IsEditor = false;
    private const bool IsAndroid = true;
    private const bool IsIOS = false;

    /// <summary>The first script module.</summary>
    public const string FirstModule = "Startup";

    /// <summary>The live boot component; written only by the boot component when it is created.</summary>
    public static Entrance? Instance { get; private set; }

    /// <summary>Crash-report application id (empty: reporting off).</summary>
    public string androidBuglyAppID = string.Empty;

    /// <summary>Crash-report application key (empty: reporting off); only checked for being present.</summary>
    public string androidBuglyAppKey = string.Empty;

    /// <summary>Kept for the other mobile platform; not read.</summary>
    public string iOSBuglyAppID = string.Empty;

    /// <summary>Kept for the other mobile platform; not read.</summary>
    public string iOSBuglyAppKey = string.Empty;

    /// <summary>The settings text the first script gets as <c>AppSettings</c>.</summary>
    public static string Settings =>
        "{\"isEditor\":" + ToLua(IsEditor) + ", \"isAndroid\":" + ToLua(IsAndroid) + ", \"isIOS\":" + ToLua(IsIOS) + "}";

    private static string ToLua(bool v) => v ? "true" : "false";

    protected override void Awake()
    {
        var t0 = Time.realtimeSinceStartup;
        if (Instance is not null && !IsDestroyed(Instance))
        {
            Debug.LogError("存在多个 Entrance 实例");
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        Application.runInBackground = true;
        Application.targetFrameRate = 60;
        try
        {
            BuglyManager.Init(androidBuglyAppID, androidBuglyAppKey);
            SdkManager.Init();
            AudioManager.Init();
            UIManager.Init();
            ScreenManager.Init();
            CameraManager.Init();
            SceneManager.Init();
            var settings = Settings;
            LuaManager.StartLua(FirstModule, settings);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Game boot success: HostEngine takes {0:F2} seconds, Game takes {1:F2} seconds ", t0, Time.realtimeSinceStartup - t0));
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Game boot faield: {0:F2} {1}", t0, e.Message));
        }
    }

    private bool IsInCharge => Instance == this;

    protected override void Update()
    {
        if (!IsInCharge)
            return;
        var dt = Time.deltaTime;
        // A failure ends this frame's order; the next frame starts again from the first call.
        try
        {
            ScreenManager.Update(dt);
            NetworkManager.Update();
            InputManager.Update(dt);
            LuaManager.Update(dt);
            AudioManager.Update(dt);
            UIManager.Update(dt);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    protected override void LateUpdate()
    {
        if (!IsInCharge)
            return;
        var dt = Time.deltaTime;
        try
        {
            LuaManager.LateUpdate(dt);
            UIManager.LateUpdate(dt);
            NetworkManager.Update();
            LuaManager.RefresLuaUI(dt);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    protected override void FixedUpdate()
    {
        if (!IsInCharge)
            return;
        try
        {
            LuaManager.FixedUpdate(Time.fixedDeltaTime);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    protected override void OnDestroy()
    {
        if (!IsInCharge)
            return;
        NetworkManager.ResetForLua();
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        Instance = null;
    }

    /// <summary>An event raised by the native SDK; passed on to the scripts.</summary>
    public void OnSdkCallback(string json)
    {
        Debug.Log("Entrance: OnSdkCallback -> " + json);
        LuaManager.OnSdkCallback(json);
    }

    /// <summary>An answer of the native SDK to an earlier call; passed on to the scripts.</summary>
    public void OnSdkResponse(string json)
    {
        Debug.Log("Entrance: OnSdkResponse -> " + json);
        LuaManager.OnSdkResponse(json);
    }
}
