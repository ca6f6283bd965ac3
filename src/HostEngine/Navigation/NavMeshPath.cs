namespace HostEngine;

/// <summary>
/// A path over a navigation mesh: its corners from start to end (heights from the polygons) and
/// its status. Reused across queries without allocating once its lists have grown.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = [];
    internal readonly List<int> corridor = [];
    internal readonly List<int> portalLinks = [];

    /// <summary>The corners, start first.</summary>
    public IReadOnlyList<Vector3> corners => cornerList;

    /// <summary>How far the path gets.</summary>
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The mesh the path runs on, or none.</summary>
    public NavMesh? mesh { get; internal set; }

    /// <summary>The polygons the path crosses, start first.</summary>
    public IReadOnlyList<int> polygons => corridor;

    /// <summary>The length along the corners.</summary>
    public float length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < cornerList.Count; i++)
                sum += Vector3.Distance(cornerList[i - 1], cornerList[i]);
            return sum;
        }
    }

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many there are (those that fit are copied).</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(results.Length, cornerList.Count);
        cornerList.CopyTo(0, results, 0, n);
        return cornerList.Count;
    }

    /// <summary>Empties the path (status invalid).</summary>
    public void ClearCorners()
    {
        cornerList.Clear();
        corridor.Clear();
        portalLinks.Clear();
        status = NavMeshPathStatus.PathInvalid;
        mesh = null;
    }
}
