namespace HostEngine;

/// <summary>Where a gesture recogniser is in recognising its gesture.</summary>
public enum GestureRecognizerState
{
    /// <summary>Idle, or watching touches without having decided yet.</summary>
    Possible = 0,

    /// <summary>The gesture was recognised and has started.</summary>
    Began = 1,

    /// <summary>The gesture goes on (a move or a change since the last update).</summary>
    Executing = 2,

    /// <summary>The gesture finished (a discrete gesture such as a tap only ever ends).</summary>
    Ended = 3,

    /// <summary>The touches did not make this gesture; nothing more until every finger is lifted.</summary>
    Failed = 4,
}
