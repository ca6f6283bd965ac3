using HostEngine;
using VuziVevide;

namespace Bench.ScrollList;

/// <summary>
/// A headless engine with an overlay canvas holding dynamic vertical lists of 300 × 500 with
/// 100 × 100 views (an image and a label, spacing 10): 2 columns, a pool of 12 views. The fill
/// callback only records the entry.
/// </summary>
internal sealed class ListBench : IDisposable
{
    private readonly Engine engine;
    private readonly RectTransform canvas;

    public ListBench()
    {
        var data = Path.Combine(Path.GetTempPath(), "vv-bench-scroll-list");
        var backend = new HeadlessBackend();
        engine = Engine.Create(backend, new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        backend.HeadlessRenderer.RecordCommands = false;
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        canvas = (RectTransform)go.transform;
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    /// <summary>onScroll calls so far.</summary>
    public int Reports { get; private set; }

    /// <summary>A bound list of <paramref name="count"/> entries at horizontal offset <paramref name="x"/>.</summary>
    public VuziVevide.ScrollList AddList(int count, float x)
    {
        var (root, template) = AddView(x);
        var list = root.gameObject.AddComponent<VuziVevide.ScrollList>();
        list.dynamic = true;
        list.prefabs = [template.gameObject];
        list.spacing = new Vector2(10f, 10f);
        root.gameObject.SetActive(true);
        list.SetList((_, index, _) => Fill(list, index), null, count);
        return list;
    }

    /// <summary>The same scroll view with the list's 12 views placed once and no list: what moving the content costs the toolkit alone.</summary>
    public RectTransform AddPlain(float x)
    {
        var (root, template) = AddView(x);
        var content = root.GetComponent<ScrollRect>()!.content!;
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(-90f, 110f * 5000);
        template.gameObject.SetActive(false);
        for (var i = 0; i < 12; i++)
        {
            var view = (RectTransform)HostEngine.Templates.Instantiate(template.gameObject, content).transform;
            view.anchorMin = view.anchorMax = view.pivot = new Vector2(0f, 1f);
            view.anchoredPosition = new Vector2(110f * (i % 2), -110f * (i / 2));
            view.gameObject.SetActive(true);
        }
        root.gameObject.SetActive(true);
        return content;
    }

    private (RectTransform root, RectTransform template) AddView(float x)
    {
        var root = Node("List", canvas, new Vector2(300f, 500f));
        root.anchoredPosition = new Vector2(x, 0f);
        root.gameObject.SetActive(false);
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        scroll.inertia = false;
        var view = Node("Viewport", root, Vector2.zero);
        view.anchorMin = Vector2.zero;
        view.anchorMax = Vector2.one;
        var content = Node("Content", view, Vector2.zero);
        scroll.viewport = view;
        scroll.content = content;
        var template = Node("Item", root, new Vector2(100f, 100f));
        template.gameObject.AddComponent<Image>();
        var label = Node("Label", template, Vector2.zero);
        label.anchorMin = Vector2.zero;
        label.anchorMax = Vector2.one;
        label.gameObject.AddComponent<Text>().fontSize = 14;
        return (root, template);
    }

    // Records the entry only: what the scripts then write into the view (a label's text, say) costs
    // the toolkit's mesh rebuild, not the list.
    private void Fill(VuziVevide.ScrollList list, int index)
    {
        Reports++;
        LastIndex = index;
    }

    /// <summary>The entry of the last onScroll call.</summary>
    public int LastIndex { get; private set; }

    private static RectTransform Node(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            engine.RunFrame();
    }

    public void Dispose() => engine.Dispose();
}
