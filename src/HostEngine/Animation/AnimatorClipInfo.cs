namespace HostEngine;

/// <summary>A clip a layer plays, with its weight in the pose.</summary>
public readonly struct AnimatorClipInfo
{
    internal AnimatorClipInfo(AnimationClip clip, float weight)
    {
        this.clip = clip;
        this.weight = weight;
    }

    /// <summary>The clip (its <see cref="AnimationClip.isLooping"/> says whether it loops).</summary>
    public AnimationClip clip { get; }

    /// <summary>Its weight: 1, or less while a cross-fade blends it out.</summary>
    public float weight { get; }
}
