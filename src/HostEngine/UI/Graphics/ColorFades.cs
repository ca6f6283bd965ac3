/*
 * Keeps tint fades in one static list: Start replaces a target's fade or applies the colour at
 * once, and Step writes interpolated colours until a fade ends or its target is destroyed.
 */
namespace HostEngine;

/// <summary>Running tint fades of canvas renderers (selectable transitions), advanced once per frame before drawing.</summary>
internal static class ColorFades
{
    private sealed class Fade
    {
        public required CanvasRenderer Target;
        public Color From;
        public Color To;
        public float Duration;
        public float Elapsed;
        public bool Unscaled;
    }

    private static readonly List<Fade> Running = [];

    public static int Count => Running.Count;

    public static void Start(CanvasRenderer target, Color from, Color to, float duration, bool unscaled)
    {
        // Dropping the target's earlier fade stops two fades writing to one renderer; walking
        // backwards keeps RemoveAt from skipping entries.
        for (int i = Running.Count - 1; i >= 0; i--)
        {
            if (Running[i].Target == target)
            {
                Running.RemoveAt(i);
            }
        }

        // The negated test also catches NaN, so Step never divides by a zero or NaN duration.
        if (!(duration > 0) || from == to)
        {
            target.SetColor(to);
            return;
        }

        Running.Add(new Fade { Target = target, From = from, To = to, Duration = duration, Unscaled = unscaled });
    }

    /// <summary>Advances every fade by this frame's time.</summary>
    public static void Step()
    {
        for (int i = Running.Count - 1; i >= 0; i--)
        {
            var f = Running[i];
            if (EngineObject.IsDestroyed(f.Target))
            {
                Running.RemoveAt(i);
                continue;
            }

            // With Duration 0.5, an Elapsed of 0.2 gives t = 0.4; overshoot clamps to 1, so the
            // last write lands on To.
            f.Elapsed += f.Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            float t = Mathf.Clamp01(f.Elapsed / f.Duration);
            f.Target.SetColor(Color.Lerp(f.From, f.To, t));
            if (t >= 1f)
            {
                Running.RemoveAt(i);
            }
        }
    }
}
