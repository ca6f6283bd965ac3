namespace HostEngine;

/// <summary>How far a path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    PathComplete = 0,

    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,

    /// <summary>There is no path (the start is not on a mesh).</summary>
    PathInvalid = 2,
}
