using HostEngine;

namespace VuziVevide.Tests.UI;

/// <summary>
/// A UI tween for tests of the node's controller contract, counted in frame updates rather than time:
/// an animated play of its own controller ends after <see cref="frames"/> updates of the UI manager;
/// any other play reports at once (the real <see cref="UITween.Play"/> decides which is which).
/// </summary>
internal sealed class TestTween : UITween
{
    public int frames = 2;
    public readonly List<(int state, bool tween)> plays = [];
    public int updates;
    private int left;
    private bool justBegun;

    public TestTween() => duration = 1f;

    public override void TweenBegin()
    {
        plays.Add((controller!.state, true));
        left = frames;
        justBegun = true;
    }

    public override void TweenUpdate(float t)
    {
    }

    public override void TweenEnd()
    {
        // An end right after the beginning, with no frame between, is an immediate play.
        if (justBegun)
            plays[^1] = (plays[^1].state, false);
        justBegun = false;
    }

    public override void OnUpdate()
    {
        updates++;
        justBegun = false;
        if (--left > 0)
            return;
        // The play's time is up: the framework's own step ends it and reports.
        playTime = duration;
        base.OnUpdate();
    }
}
