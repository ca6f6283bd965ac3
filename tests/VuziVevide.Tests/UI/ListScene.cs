using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>
/// A headless engine on a manual clock with an overlay canvas, an event system and one scroll list
/// built the way a template builds it (fields set while inactive). Input goes in through the
/// backend's snapshot; every helper steps whole frames.
/// </summary>
internal sealed class ListScene : IDisposable
{
    private readonly Application.LogCallback onLog;

    public ListScene(int screenWidth = 1280, int screenHeight = 720)
    {
        Root = Directory.CreateTempSubdirectory("vuzivevide-list-").FullName;
        Clock = new ManualClock();
        Backend = new HeadlessBackend(Clock);
        Engine = Engine.Create(Backend, new EngineOptions { packagedDataPath = Root, persistentDataPath = Root });
        Backend.SetScreenSize(screenWidth, screenHeight);
        onLog = (condition, _, type) => Log.Add((type, condition));
        Application.logMessageReceived += onLog;
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Canvas = (RectTransform)canvas.transform;
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        Step();
    }

    public string Root { get; }

    public ManualClock Clock { get; }

    public HeadlessBackend Backend { get; }

    public Engine Engine { get; }

    public RectTransform Canvas { get; }

    public List<(LogType type, string text)> Log { get; } = [];

    public IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    /// <summary>What onScroll reported, in order: (data index, selected).</summary>
    public List<(int index, bool selected)> Reports { get; } = [];

    /// <summary>What onSelect reported, in order.</summary>
    public List<int> Selects { get; } = [];

    public Action<HostEngine.Lua.LuaTable?, int, bool> OnScroll => (_, i, s) => Reports.Add((i, s));

    public Action<int> OnSelect => Selects.Add;

    public static RectTransform Node(string name, Transform parent, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A dynamic list: a <paramref name="viewport"/>-sized scroll view at the canvas centre and one
    /// template of <paramref name="item"/> size (an image with a text) outside the content.
    /// </summary>
    public ScrollList Build(Vector2 viewport, Vector2 item, Action<ScrollList, RectTransform>? configure = null)
    {
        var root = Node("List", Canvas, viewport);
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.2f);
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        var view = Node("Viewport", root, Vector2.zero, Vector2.zero, Vector2.one);
        var content = Node("Content", view, Vector2.zero, new Vector2(0f, 1f), Vector2.one);
        scroll.viewport = view;
        scroll.content = content;
        var template = Node("Item", root, item);
        template.gameObject.AddComponent<Image>();
        Node("Label", template, Vector2.zero, Vector2.zero, Vector2.one).gameObject.AddComponent<Text>();
        var list = root.gameObject.AddComponent<ScrollList>();
        list.dynamic = true;
        list.prefabs = [template.gameObject];
        list.spacing = new Vector2(10f, 10f);
        configure?.Invoke(list, template);
        root.gameObject.SetActive(true);
        return list;
    }

    /// <summary>The active views of <paramref name="list"/> by data index.</summary>
    public static List<ScrollList.Item> Views(ScrollList list) => [.. list.items.Where(i => i.gameObject.activeSelf).OrderBy(i => i.index)];

    public static ScrollList.Item View(ScrollList list, int dataIndex) => Views(list).First(i => i.index2 == dataIndex);

    public void Step(int frames = 1, double seconds = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            Engine.RunFrame();
        }
    }

    /// <summary>Screen point of a node's centre (the canvas is overlay: world = screen).</summary>
    public static Vector2 CentreOf(RectTransform rt) => rt.TransformPoint(rt.rect.center);

    public void Click(RectTransform target) => Click(CentreOf(target));

    public void Click(Vector2 p)
    {
        Backend.MoveMouse(p);
        Step();
        Backend.PressMouseButton(0);
        Step();
        Backend.ReleaseMouseButton(0);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Backend.MoveMouse(from);
        Step();
        Backend.PressMouseButton(0);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Backend.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Backend.ReleaseMouseButton(0);
        Step();
    }

    public void Dispose()
    {
        Application.logMessageReceived -= onLog;
        Engine.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
