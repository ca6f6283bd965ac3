using HostEngine;

namespace VuziVevide.Tests.Tween;

/// <summary>A headless engine on a manual clock with the UI manager's frame list stepped after each engine frame.</summary>
internal sealed class TweenFixture : IDisposable
{
    private readonly string root;

    public TweenFixture()
    {
        root = Directory.CreateTempSubdirectory("vuzivevide-tween-").FullName;
        Clock = new ManualClock();
        Engine = Engine.Create(new HeadlessBackend(Clock), new EngineOptions { packagedDataPath = root, persistentDataPath = root });
        UIManager.Reset();
    }

    public ManualClock Clock { get; }

    public Engine Engine { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/>, runs one engine frame, then one pass of the UI tween list.</summary>
    public void Frame(double seconds = 0.125)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
        UIManager.Update(Time.deltaTime);
    }

    public void Frames(int count, double seconds = 0.125)
    {
        for (var i = 0; i < count; i++)
            Frame(seconds);
    }

    public void Dispose()
    {
        UIManager.Reset();
        Engine.Dispose();
        Directory.Delete(root, recursive: true);
    }

    public static GameObject Node(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null)
            go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>A UI node with the given controllers (states "s0", "s1", …) and no tweens yet.</summary>
    public static UIComponent Panel(params int[] stateCounts)
    {
        var panel = Node("Panel").AddComponent<UIComponent>();
        panel.controllers = [.. stateCounts.Select((n, i) => new UIComponent.Controller { name = "c" + i, states = [.. Enumerable.Range(0, n).Select(s => "s" + s)] })];
        return panel;
    }

    /// <summary>Adds a tween of type <typeparamref name="T"/> on a child of the panel and lists it on the panel.</summary>
    public static T Add<T>(UIComponent panel, string name) where T : UITween, new()
    {
        var tween = Node(name, panel.gameObject).AddComponent<T>();
        panel.tweens.Add(tween);
        return tween;
    }
}

/// <summary>A float tween that writes its raw progress (no clamp) into <see cref="value"/>.</summary>
internal sealed class ProbeTween : UITween<float>
{
    public float value;
    public int writes;

    public override float _GetValue() => value;

    public override void _SetValue(float v)
    {
        value = v;
        writes++;
    }

    public override void _SetValue(float from, float to, float t)
    {
        value = from + (to - from) * t;
        writes++;
    }
}

/// <summary>A boolean tween that records what it was told.</summary>
internal sealed class MaskProbe : UIMaskTween
{
    public readonly List<bool> written = [];

    public override void _SetValue(bool value) => written.Add(value);
}
