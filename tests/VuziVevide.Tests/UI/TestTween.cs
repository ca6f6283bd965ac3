using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>
/// A tween on the UI tween contract for tests: an animated play of its own controller registers with
/// the UI manager and reports after <see cref="frames"/> frame updates; any other play reports at once.
/// </summary>
internal sealed class TestTween : UITween
{
    public int frames = 2;
    public readonly List<(int state, bool tween)> plays = [];
    public int updates;
    private UIComponent.Controller? running;
    private int left;

    public override void Play(UIComponent.Controller controller, int controllerIndex, bool tween)
    {
        if (controllerIndex != index)
        {
            controller.Callback();
            return;
        }
        plays.Add((controller.state, tween));
        if (tween)
        {
            running = controller;
            left = frames;
            UIManager.AddUpdate(this);
            return;
        }
        running = null;
        UIManager.RemoveUpdate(this);
        controller.Callback();
    }

    public override void OnUpdate()
    {
        updates++;
        if (running is null || --left > 0)
            return;
        var done = running;
        running = null;
        UIManager.RemoveUpdate(this);
        done.Callback();
    }
}
