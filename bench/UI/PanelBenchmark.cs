/*
 * Compares the engine's frame cost for a large, settled UI panel with the cost when all its
 * graphics need rebuilding. Setup builds the scene once and runs it until the first build is done;
 * both benchmarks then step that same engine. DirtyFrame marks the collected graphics before its
 * frame, IdleFrame only steps, and Cleanup runs the probe pass before it disposes the engine.
 */
using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.UI;

/// <summary>
/// A panel of 1,000 widgets (a sliced button image with a label, laid out by a grid): a whole
/// engine frame in which nothing changed against one in which every widget was marked dirty
/// (layout, mesh and material). Target: the idle frame costs at most a tenth of the dirty one.
/// </summary>
[MemoryDiagnoser]
public class PanelBenchmark
{
    private const int Count = 1_000;
    private Engine engine = null!;
    /// <summary>
    /// Holds the image and the label of each widget, so 2,000 entries for 1,000 widgets; DirtyFrame
    /// walks it.
    /// </summary>
    private readonly List<Graphic> graphics = [];

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "vv-bench-ui");
        var backend = new HeadlessBackend();
        engine = Engine.Create(backend, new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        backend.HeadlessRenderer.RecordCommands = false;

        var texture = new Texture2D(12, 12);
        // A border of 4 on each side of the 12 by 12 sprite leaves a 4 by 4 middle, which gives
        // the sliced image type something to slice.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4));
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var panel = new GameObject("Panel", typeof(RectTransform));
        var panelRt = (RectTransform)panel.transform;
        panelRt.SetParent(canvasGo.transform, false);
        // Anchors from zero to one with no size difference make the panel as large as its parent;
        // the labels below are stretched over their buttons the same way.
        panelRt.anchorMin = Vector2.zero;
        panelRt.anchorMax = Vector2.one;
        panelRt.sizeDelta = Vector2.zero;
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(30, 16);
        grid.spacing = new Vector2(1, 1);
        for (int i = 0; i < Count; i++)
        {
            var w = new GameObject("w" + i, typeof(RectTransform));
            w.transform.SetParent(panelRt, false);
            var img = w.AddComponent<Image>();
            img.sprite = sprite;
            img.type = Image.Type.Sliced;
            w.AddComponent<Button>();
            var label = new GameObject("label", typeof(RectTransform));
            var lrt = (RectTransform)label.transform;
            lrt.SetParent(w.transform, false);
            lrt.anchorMin = Vector2.zero;
            lrt.anchorMax = Vector2.one;
            lrt.sizeDelta = Vector2.zero;
            var text = label.AddComponent<Text>();
            text.text = "Item " + i;
            text.fontSize = 8;
            graphics.Add(img);
            graphics.Add(text);
        }

        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        // New objects start with layout and meshes still to be built. These frames do that work
        // outside the timing, so IdleFrame doesn't pay for it.
        for (int i = 0; i < 3; i++)
        {
            engine.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Has to come before Dispose, since the benchmark methods need a live engine.
        Probe.Run(this);
        engine.Dispose();
    }

    /// <summary>
    /// The marking loop is timed along with the frame, so the baseline includes 2,000 SetAllDirty
    /// calls.
    /// </summary>
    [Benchmark(Baseline = true, Description = "frame: every widget marked dirty")]
    public void DirtyFrame()
    {
        foreach (var g in graphics)
        {
            g.SetAllDirty();
        }

        engine.RunFrame();
    }

    /// <summary>
    /// With a dirty frame of 10 ms, the limit of 0.1 allows the idle frame 1 ms.
    /// </summary>
    [Benchmark(Description = "frame: nothing changed"), Target(0.1)]
    public void IdleFrame() => engine.RunFrame();
}
