using HostEngine;
using HostEngine.Tests.Core;

namespace HostEngine.Tests.UI;

/// <summary>
/// A headless engine with an overlay canvas (and an event system) on a small virtual screen. Input
/// goes in only through the backend's input queue; every helper steps whole frames.
/// </summary>
internal sealed class UIScene : IDisposable
{
    public UIScene(int width = 400, int height = 300, bool eventSystem = true)
    {
        Fx = new EngineFixture();
        Backend = (HeadlessBackend)Fx.Engine.Backend;
        Backend.SetScreenSize(width, height);
        Renderer = Backend.HeadlessRenderer;
        Renderer.RecordGeometry = true;
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        Root = (RectTransform)canvasGo.transform;
        if (eventSystem)
        {
            var es = new GameObject("EventSystem");
            Events = es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }

        Step();
    }

    public EngineFixture Fx { get; }

    public HeadlessBackend Backend { get; }

    public HeadlessRenderer Renderer { get; }

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public EventSystem? Events { get; }

    public Vector2 Mouse { get; private set; }

    /// <summary>A node with centred anchors at <paramref name="pos"/> (from the parent's centre) of <paramref name="size"/>.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public RectTransform Node(string name, Vector2 pos, Vector2 size) => Node(name, Root, pos, size);

    public T Add<T>(string name, Vector2 pos, Vector2 size, Transform? parent = null)
        where T : Component, new() => Node(name, parent ?? Root, pos, size).gameObject.AddComponent<T>();

    /// <summary>A full-size, white-pixel-free solid texture.</summary>
    public static Texture2D Solid(int w, int h, Color32 c, string name = "tex")
    {
        var t = new Texture2D(w, h) { name = name, filterMode = FilterMode.Point };
        var p = new Color32[w * h];
        Array.Fill(p, c);
        t.SetPixels32(p);
        t.Apply();
        return t;
    }

    /// <summary>Screen point of a node's centre (the canvas is overlay: world = screen).</summary>
    public static Vector2 CentreOf(RectTransform rt) => rt.TransformPoint(rt.rect.center);

    public void Step(int frames = 1) => Fx.Steps(frames);

    public void MoveTo(Vector2 p)
    {
        Mouse = p;
        Backend.MoveMouse(p);
        Step();
    }

    public void Press()
    {
        Backend.PressMouseButton(0);
        Step();
    }

    public void Release()
    {
        Backend.ReleaseMouseButton(0);
        Step();
    }

    public void Click(Vector2 p)
    {
        MoveTo(p);
        Press();
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        MoveTo(from);
        Press();
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        if (release)
        {
            Release();
        }
    }

    public void Type(string text)
    {
        Backend.TypeText(text);
        Step();
    }

    public void Tap(KeyCode key)
    {
        Backend.PressKey(key);
        Step();
        Backend.ReleaseKey(key);
        Step();
    }

    public void Scroll(Vector2 at, Vector2 delta)
    {
        MoveTo(at);
        Backend.Scroll(delta);
        Step();
    }

    public IReadOnlyList<RenderCommand> Commands => Renderer.LastFrameCommands;

    public List<RenderCommand> Draws(RenderCommandKind kind) => Commands.Where(c => c.Kind == kind).ToList();

    /// <summary>Rasterises the last frame.</summary>
    public SoftwareCanvas Snapshot()
    {
        var canvas = new SoftwareCanvas(Backend.ScreenWidth, Backend.ScreenHeight);
        canvas.Replay(Commands, Renderer);
        return canvas;
    }

    public void Dispose() => Fx.Dispose();
}
