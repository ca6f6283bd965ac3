using HostEngine;
using VuziVevide.Bindings;
using VuziVevide.Tool;

namespace VuziVevide.Tests;

/// <summary>
/// A headless engine on a manual clock with script content built by the content tool: Lua modules
/// given as texts become enciphered bundles in the packaged folder, the desktop SDK answers with
/// the script key, and <see cref="Boot"/> builds a start scene with the boot component.
/// </summary>
internal sealed class BootFixture : IDisposable
{
    public const string Key = "VnpEZW1vSzE=";

    private readonly Application.LogCallback onLog;

    public BootFixture(IReadOnlyDictionary<string, string> modules, string? key = Key, bool sdk = true, IReadOnlyDictionary<string, string>? assets = null, string? contentFolder = null)
    {
        ResetStatics();
        Root = Directory.CreateTempSubdirectory("vuzivevide-boot-").FullName;
        Packaged = Path.Combine(Root, "packaged");
        Data = Path.Combine(Root, "data");
        var source = Path.Combine(Root, "src", "Assets");
        // A whole content folder first (the demo's), then the modules and assets given.
        if (contentFolder is not null)
        {
            foreach (var file in Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(source, Path.GetRelativePath(contentFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        foreach (var (name, text) in modules)
        {
            var file = Path.Combine(source, "Lua", name + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        // Other content by path below "Assets/" (templates, texts).
        foreach (var (path, text) in assets ?? new Dictionary<string, string>())
        {
            var file = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        var args = new List<string> { "build", source, "--out", Packaged, "--version", "1.0.0" };
        if (key is not null)
            args.AddRange(["--key", key]);
        var error = new StringWriter();
        if (CommandLine.Run(args.ToArray(), new StringWriter(), error) != 0)
            throw new InvalidOperationException("content build failed: " + error);
        if (sdk)
            File.WriteAllText(Path.Combine(Packaged, "sdk.json"), $$"""{"name":"Test","channel":"tests","url":"http://127.0.0.1:1","key":"{{key ?? ""}}"}""");
        Clock = new ManualClock();
        Backend = new HeadlessBackend(Clock);
        Engine = Engine.Create(Backend, new EngineOptions { packagedDataPath = Packaged, persistentDataPath = Data });
        onLog = (condition, _, type) => Log.Add((type, condition));
        Application.logMessageReceived += onLog;
        Activity = NativeSdk.Install(Engine, Path.Combine(Packaged, "sdk.json"), Path.Combine(Root, "events.jsonl"));
        LuaManager.bindings = Bindings;
    }

    private static readonly HostEngine.Lua.LuaBindings Bindings = ScriptBindings.Create();

    public string Root { get; }

    public string Packaged { get; }

    public string Data { get; }

    public ManualClock Clock { get; }

    /// <summary>The headless backend: tests feed input through it.</summary>
    public HeadlessBackend Backend { get; }

    public Engine Engine { get; }

    public DesktopSdkActivity Activity { get; }

    public List<(LogType type, string text)> Log { get; } = [];

    public List<string> Order { get; } = [];

    public IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    public Entrance? Entrance { get; private set; }

    /// <summary>Builds the start scene (camera, canvas with scaler on layer 5 unless <paramref name="canvas"/> is false) and the boot component.</summary>
    public Entrance Boot(bool canvas = true, string crashId = "", string crashKey = "")
    {
        Scenes.Register("Entrance", _ =>
        {
            new GameObject("Main Camera").AddComponent<Camera>();
            if (canvas)
            {
                var c = new GameObject("Canvas", typeof(RectTransform)) { layer = 5 };
                c.AddComponent<Canvas>();
                c.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);
                c.AddComponent<GraphicRaycaster>();
                var events = new GameObject("EventSystem");
                events.AddComponent<EventSystem>();
                events.AddComponent<StandaloneInputModule>();
            }
            var boot = new GameObject("Entrance");
            boot.SetActive(false);
            var e = boot.AddComponent<Entrance>();
            e.androidBuglyAppID = crashId;
            e.androidBuglyAppKey = crashKey;
            Entrance.orderProbe = Order.Add;
            boot.SetActive(true);
            Entrance = e;
        });
        Scenes.LoadScene("Entrance");
        return Entrance!;
    }

    /// <summary>Advances the clock by one 60th of a second and runs a frame.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60.0);
            Engine.RunFrame();
        }
    }

    /// <summary>Runs a chunk in the script runtime and returns its first result.</summary>
    public object? Lua(string chunk) => LuaManager.runtime!.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    public T Global<T>(string expression) => (T)LuaManager.runtime!.DoString("return " + expression)[0]!;

    public bool Logged(string text) => Log.Any(l => l.text.Contains(text, StringComparison.Ordinal));

    public static void ResetStatics()
    {
        Entrance.orderProbe = null;
        LuaManager.Reset();
        SdkManager.Reset();
        UIManager.Reset();
        CameraManager.Reset();
        InputManager.Reset();
        BundleManager.ResetDownloader();
        ScreenManager.Reset();
        BuglyManager.Reset();
        CrashReport.Reset();
        AudioManager.Reset();
        NativeSdk.Uninstall();
        Entrance.ResetInstance();
        SettingManager.logBundle = true;
    }

    public void Dispose()
    {
        Application.logMessageReceived -= onLog;
        Engine.Dispose();
        ResetStatics();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
