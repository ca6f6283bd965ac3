namespace HostEngine;

/// <summary>One clip of a legacy clip player, by name: where it is and how fast it goes.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    /// <summary>The name the clip is played by.</summary>
    public string name { get; }

    /// <summary>The clip.</summary>
    public AnimationClip clip { get; }

    /// <summary>Play time in seconds (unwrapped for a looping clip).</summary>
    public float time { get; set; }

    /// <summary>Playback speed (1: as authored).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The clip's length in seconds.</summary>
    public float length => clip.length;

    /// <summary>Play time over the length.</summary>
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    internal bool fresh;
}
