namespace HostEngine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,

    /// <summary>Triggers are never reported.</summary>
    Ignore = 1,

    /// <summary>Triggers are reported like other colliders.</summary>
    Collide = 2,
}
