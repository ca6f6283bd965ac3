using HostEngine;

namespace VuziVevide;

/// <summary>The interpolation rules the value tweens share, and the log line for a missing companion component.</summary>
internal static class TweenValues
{
    /// <summary>from + (to − from) × t with t limited to 0..1: overshooting curves stop at the target.</summary>
    public static float Lerp(float from, float to, float t) => from + (to - from) * Mathf.Clamp01(t);

    public static Vector2 Lerp(Vector2 from, Vector2 to, float t)
    {
        t = Mathf.Clamp01(t);
        return new Vector2(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t);
    }

    public static Vector3 Lerp(Vector3 from, Vector3 to, float t)
    {
        t = Mathf.Clamp01(t);
        return new Vector3(from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t, from.z + (to.z - from.z) * t);
    }

    public static Color Lerp(Color from, Color to, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    /// <summary>A reference value switches from <paramref name="from"/> to <paramref name="to"/> at progress 0.5.</summary>
    public static T Pick<T>(T from, T to, float t) => t < 0.5f ? from : to;

    /// <summary>
    /// The component a tween animates: <paramref name="cached"/>, found again on the tween's object while
    /// it is unset or destroyed; a missing one is logged once (see <see cref="ReportMissing"/>).
    /// </summary>
    public static T? Companion<T>(UITween tween, ref T? cached, ref bool logged, string what) where T : Component
    {
        if (EngineObject.IsDestroyed(cached))
            cached = tween.GetComponent<T>();
        if (cached is null)
            ReportMissing(tween, ref logged, what);
        return cached;
    }

    /// <summary>Logs, once per tween, that it lacks the component it animates; the tween then holds still.</summary>
    public static void ReportMissing(UITween tween, ref bool logged, string what)
    {
        if (logged)
            return;
        logged = true;
        Debug.LogError($"{ComponentSchema.NameOf(tween.GetType())} on '{tween.gameObject.name}' needs {what} on its object; it changes nothing");
    }
}
