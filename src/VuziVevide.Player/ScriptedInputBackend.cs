using HostEngine;

namespace VuziVevide.Player;

/// <summary>A backend whose polled input gets the script's events of each frame on top.</summary>
internal sealed class ScriptedInputBackend(IPlatformBackend inner, InputScript script) : IPlatformBackend
{
    private int frame;

    public string Name => inner.Name;

    public bool IsHeadless => inner.IsHeadless;

    public bool ShouldClose => inner.ShouldClose;

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public IRenderer Renderer => inner.Renderer;

    public IClock Clock => inner.Clock;

    public void Open(BackendOptions options) => inner.Open(options);

    public void BeginFrame() => inner.BeginFrame();

    public void EndFrame() => inner.EndFrame();

    public void SetTargetFrameRate(int framesPerSecond) => inner.SetTargetFrameRate(framesPerSecond);

    public void PollInput(InputSnapshot snapshot)
    {
        inner.PollInput(snapshot);
        script.Apply(++frame, snapshot);
    }

    public bool TakeScreenshot(string path) => inner.TakeScreenshot(path);

    public void Dispose() => inner.Dispose();
}
