namespace HostEngine;

/// <summary>A state of an animator layer: the clip it plays, at what speed, and its transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> transitionList = [];

    /// <summary>The state's name, unique in its layer.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>The clip played, or none (the state then lasts one second and moves nothing).</summary>
    public AnimationClip? motion { get; set; }

    /// <summary>Playback speed of the clip (1: as authored; negative plays backwards).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The transitions out of this state, tried in order.</summary>
    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    /// <summary>Adds a transition to the state named <paramref name="destination"/>.</summary>
    public AnimatorStateTransition AddTransition(string destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var transition = new AnimatorStateTransition { destinationState = destination };
        transitionList.Add(transition);
        return transition;
    }
}
