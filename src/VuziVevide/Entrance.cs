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

    /// <summary>
    /// The failure's text when the boot block failed (beside its log line), none after a boot that
    /// completed: the program hosting the shell shows it and reports it in its exit code.
    /// </summary>
    public static string? BootFailure { get; private set; }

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

    /// <summary>Told the name of each step of the boot, frame, late and physics orders as it starts (diagnostics and tests).</summary>
    internal static Action<string>? orderProbe;

    private static void Step(string name) => orderProbe?.Invoke(name);

    protected override void Awake()
    {
        var t0 = Time.realtimeSinceStartup;
        if (Instance is not null && !IsDestroyed(Instance))
        {
            Debug.LogError("存在多个 Entrance 实例");
            return;
        }
        Instance = this;
        BootFailure = null;
        DontDestroyOnLoad(gameObject);
        Application.runInBackground = true;
        Application.targetFrameRate = 60;
        try
        {
            Step("BuglyManager.Init");
            BuglyManager.Init(androidBuglyAppID, androidBuglyAppKey);
            Step("SdkManager.Init");
            SdkManager.Init();
            Step("AudioManager.Init");
            AudioManager.Init();
            Step("UIManager.Init");
            UIManager.Init();
            Step("ScreenManager.Init");
            ScreenManager.Init();
            Step("CameraManager.Init");
            CameraManager.Init();
            RawImageModel.RegisterLayer();
            Step("SceneManager.Init");
            SceneManager.Init();
            var settings = Settings;
            Step("LuaManager.StartLua");
            LuaManager.StartLua(FirstModule, settings);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Game boot success: HostEngine takes {0:F2} seconds, Game takes {1:F2} seconds ", t0, Time.realtimeSinceStartup - t0));
        }
        catch (Exception e)
        {
            BootFailure = e.Message;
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
            Step("ScreenManager.Update");
            ScreenManager.Update(dt);
            Step("NetworkManager.Update");
            NetworkManager.Update();
            Step("InputManager.Update");
            InputManager.Update(dt);
            Step("LuaManager.Update");
            LuaManager.Update(dt);
            Step("AudioManager.Update");
            AudioManager.Update(dt);
            Step("UIManager.Update");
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
            Step("LuaManager.LateUpdate");
            LuaManager.LateUpdate(dt);
            Step("UIManager.LateUpdate");
            UIManager.LateUpdate(dt);
            Step("NetworkManager.Update");
            NetworkManager.Update();
            Step("LuaManager.RefresLuaUI");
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
            Step("LuaManager.FixedUpdate");
            LuaManager.FixedUpdate(Time.fixedDeltaTime);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void ResetInstance()
    {
        Instance = null;
        BootFailure = null;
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
