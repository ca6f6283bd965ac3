namespace HostEngine;

/// <summary>
/// The ears of the scene: spatial sources are attenuated by their distance to the enabled listener
/// enabled last and panned by where they lie to its right or left. Without one, the ears are at the
/// origin facing +z. <see cref="volume"/> scales everything. Main thread.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabledListeners = [];
    private static float masterVolume = 1f;

    /// <summary>The master volume, 0–1.</summary>
    public static float volume
    {
        get => masterVolume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == masterVolume)
                return;
            masterVolume = v;
            AudioSystem.Update();
        }
    }

    /// <summary>The listener in force, or none.</summary>
    public static AudioListener? current => enabledListeners.Count > 0 ? enabledListeners[^1] : null;

    /// <inheritdoc/>
    protected internal override void OnEnable() => enabledListeners.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => enabledListeners.Remove(this);

    /// <summary>Where the listener is and which way its right points (the origin and +x without one).</summary>
    internal static void GetEars(out Vector3 position, out Vector3 right)
    {
        if (current is { } l && !IsDestroyed(l))
        {
            position = l.transform.position;
            right = l.transform.right;
            return;
        }

        position = Vector3.zero;
        right = Vector3.right;
    }
}
