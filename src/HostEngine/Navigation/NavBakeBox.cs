namespace HostEngine;

/// <summary>An oriented box of bake input, in world space: centre, half extents along its own axes, rotation.</summary>
public readonly record struct NavBakeBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, NavBakeArea area);
