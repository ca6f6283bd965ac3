namespace HostEngine;

/// <summary>The answer of a navigation query: a point on a mesh, the polygon holding it, and for traces the wall met.</summary>
public struct NavMeshHit
{
    /// <summary>The point found (for a trace: where it stopped).</summary>
    public Vector3 position;

    /// <summary>For a trace that met a wall: the wall's normal, horizontal, facing back into the mesh; otherwise zero.</summary>
    public Vector3 normal;

    /// <summary>The distance from the query point to <see cref="position"/>.</summary>
    public float distance;

    /// <summary>For traces: true when a wall (or the mesh edge) stopped the trace. For point queries: true when a point was found.</summary>
    public bool hit;

    /// <summary>The mesh the point lies on, or none.</summary>
    public NavMesh? mesh;

    /// <summary>The polygon of <see cref="mesh"/> the point lies in, or -1.</summary>
    public int polygon;
}
