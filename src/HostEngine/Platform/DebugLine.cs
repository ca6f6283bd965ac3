namespace HostEngine;

/// <summary>One world-space line segment of debug drawing.</summary>
public readonly record struct DebugLine(Vector3 start, Vector3 end, Color color);
