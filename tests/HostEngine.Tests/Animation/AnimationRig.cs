namespace HostEngine.Tests.Animation;

/// <summary>Hears clip events the way game components do: private methods reached by the native message path.</summary>
public sealed class EventListener : Behaviour
{
    public readonly List<(string name, string? parameter, int frame)> heard = [];

#pragma warning disable IDE0051 // Reached by clip events through the native message path.
    private void OnHit(string? parameter) => heard.Add(("OnHit", parameter, Time.frameCount));

    private void OnAnimationEnd() => heard.Add(("OnAnimationEnd", null, Time.frameCount));

    private void OnStep(string? parameter) => heard.Add(("OnStep", parameter, Time.frameCount));
#pragma warning restore IDE0051

    public int Count(string name) => heard.Count(h => h.name == name);
}

/// <summary>A figure of parts: Root with Body/Arm below it, and clips that move the arm.</summary>
internal static class AnimationRig
{
    public static GameObject Figure(out Transform arm)
    {
        var root = new GameObject("Hero");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var armGo = new GameObject("Arm");
        armGo.transform.SetParent(body.transform, false);
        armGo.transform.localPosition = new Vector3(0f, 5f, 0f);
        arm = armGo.transform;
        return root;
    }

    /// <summary>The arm's x goes from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public static AnimationClip Slide(string name, float from, float to, float length = 1f, bool loop = false)
    {
        var clip = new AnimationClip { name = name, isLooping = loop };
        clip.SetCurve("Body/Arm", AnimationProperty.PositionX, AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }
}
