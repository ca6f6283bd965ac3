/*
 * Hosts an engine on a private temporary folder and moves its time only when Frame is called. The
 * constructor creates the engine before the canvas whose transform becomes Root, and callers hang
 * their nodes under that. Dispose ends the engine first, then removes the folder.
 */
using HostEngine;

namespace Bench.Widgets;

/// <summary>A headless engine with a manual clock and an overlay canvas, for the widget benchmarks.</summary>
internal sealed class WidgetBench : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("vv-bench-widgets-").FullName;
    private readonly ManualClock clock = new();

    public WidgetBench()
    {
        Engine = Engine.Create(new HeadlessBackend(clock), new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        Root = (RectTransform)canvas.transform;
    }

    public Engine Engine { get; }

    public RectTransform Root { get; }

    public static RectTransform Node(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>One frame of a 60th of a second.</summary>
    public void Frame()
    {
        // The clock moves before the engine runs, so each frame sees a step of 1/60 s however long
        // it really took.
        clock.Advance(1.0 / 60.0);
        Engine.RunFrame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the benchmark's cleanup.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
