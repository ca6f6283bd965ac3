using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Http;

/// <summary>
/// A headless frame of a scene of 2,000 mesh renderers and a UI raw image that is a 3D model view
/// (its own stage camera, light and model, rendered into its texture) against the same scene whose
/// raw image is a plain one.
/// Target: at most <see cref="ModelViewTarget"/> times the frame without the view.
/// </summary>
[MemoryDiagnoser]
public class ModelViewFrameBenchmark
{
    /// <summary>The most a frame with one model view may cost, as a multiple of the frame without it.</summary>
    public const double ModelViewTarget = 1.1;

    private const int Renderers = 2_000;
    private string folder = null!;
    private Engine engine = null!;

    private void BuildScene(bool withView)
    {
        folder = Directory.CreateTempSubdirectory("vv-bench-modelview-").FullName;
        engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = folder, packagedDataPath = folder });
        LogSinks.Console = false;
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new Vector3(0, 10, -60);
        new GameObject("Sun").AddComponent<Light>().type = LightType.Directional;
        for (var i = 0; i < Renderers; i++)
        {
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            cube.transform.position = new Vector3(i % 50 * 2f - 50f, i / 50 % 40 * 2f - 40f, i / 2000 * 2f);
        }
        RawImageModel.RegisterLayer();
        // Both scenes have the UI canvas and the raw image: only the model view itself is measured.
        var canvasObject = new GameObject("Canvas", typeof(RectTransform)) { layer = 5 };
        canvasObject.AddComponent<Canvas>();
        var node = new GameObject("Model view", typeof(RectTransform)) { layer = 5 };
        node.transform.SetParent(canvasObject.transform, false);
        ((RectTransform)node.transform).sizeDelta = new Vector2(256, 256);
        node.AddComponent<RawImage>();
        if (withView)
        {
            var view = node.AddComponent<RawImageModel>();
            view.SetCameraPosition(new Vector3(0, 0, -4));
            var model = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            model.transform.SetParent(view.root, false);
            model.SetLayer(LayerMask.NameToLayer(RawImageModel.LayerName));
        }
        for (var i = 0; i < 3; i++)
            engine.RunFrame();
    }

    [GlobalSetup(Target = nameof(WithoutModelView))]
    public void SetupWithout() => BuildScene(false);

    [GlobalSetup(Target = nameof(WithModelView))]
    public void SetupWith() => BuildScene(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "frame, 2,000 renderers")]
    public void WithoutModelView() => engine.RunFrame();

    [Benchmark(Description = "frame, 2,000 renderers + one model view")]
    public void WithModelView() => engine.RunFrame();
}
