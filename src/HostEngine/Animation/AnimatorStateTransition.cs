namespace HostEngine;

/// <summary>
/// A way out of a state (or out of any state): taken when every condition holds and, with an exit
/// time, once the state's normalised time has reached it. The cross-fade lasts <see cref="duration"/>
/// seconds; the next state starts at <see cref="offset"/> (normalised).
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> conditionList = [];

    /// <summary>The name of the state the transition goes to.</summary>
    public string destinationState { get; set; } = string.Empty;

    /// <summary>The conditions, all of which must hold.</summary>
    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    /// <summary>True when the transition waits for <see cref="exitTime"/>.</summary>
    public bool hasExitTime { get; set; }

    /// <summary>
    /// Normalised time of the source state at which the transition may be taken. Below 1 on a looping
    /// state it recurs every loop; otherwise it holds from that time on.
    /// </summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>Cross-fade length in seconds (0 switches at once).</summary>
    public float duration { get; set; }

    /// <summary>Normalised time the destination state starts at.</summary>
    public float offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to while that state plays.</summary>
    public bool canTransitionToSelf { get; set; }

    /// <summary>Adds a condition; returns this transition.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        conditionList.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
        return this;
    }
}
