// Paths: A* over the polygon graph, then the funnel (string pulling) through the portals. A node is
// a polygon reached through one portal; its position is that portal's midpoint, so costs are the
// lengths of the midpoint chain and the heuristic (straight distance to the goal, slightly scaled
// down) never overestimates by more than the portals' width. When the goal polygon cannot be
// reached the search ends at the reached polygon nearest to the goal (a partial path).
namespace HostEngine;

public sealed partial class NavMesh
{
    /// <summary>How far start and goal may lie from the mesh when a path is asked without a distance.</summary>
    public const float DefaultSnapDistance = 2f;

    private const float HeuristicScale = 0.999f;

    private readonly SearchState search;

    /// <summary>Reused arrays of the graph search (one search at a time, main thread).</summary>
    private sealed class SearchState(int count)
    {
        public readonly float[] cost = new float[count];
        public readonly int[] parent = new int[count];
        public readonly int[] parentLink = new int[count];
        public readonly Vector3[] position = new Vector3[count];
        public readonly int[] seen = new int[count];
        public readonly bool[] closed = new bool[count];
        public readonly PriorityQueue<int, float> open = new();
        public int generation;
    }

    /// <summary>
    /// Finds a path from <paramref name="start"/> to <paramref name="goal"/>, both snapped onto this
    /// mesh within <paramref name="snapDistance"/>. A goal off the mesh or in an unreachable part
    /// gives a partial path to the nearest reachable point; a start off the mesh gives none.
    /// </summary>
    public NavMeshPathStatus CalculatePath(Vector3 start, Vector3 goal, NavMeshPath path, float snapDistance = DefaultSnapDistance) =>
        CalculatePath(start, goal, path, snapDistance, heuristic: true, funnel: true);

    internal NavMeshPathStatus CalculatePath(Vector3 start, Vector3 goal, NavMeshPath path, float snapDistance, bool heuristic, bool funnel)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (!SamplePosition(start, out var s, snapDistance))
            return NavMeshPathStatus.PathInvalid;
        var goalPoly = SamplePosition(goal, out var g, snapDistance) ? g.polygon : -1;
        return CalculatePath(s.polygon, s.position, goalPoly, goalPoly >= 0 ? g.position : goal, path, heuristic, funnel);
    }

    /// <summary>A path between known polygons; <paramref name="goalPoly"/> -1 means the goal is off the mesh.</summary>
    internal NavMeshPathStatus CalculatePath(int startPoly, Vector3 start, int goalPoly, Vector3 goal, NavMeshPath path, bool heuristic, bool funnel)
    {
        path.ClearCorners();
        path.mesh = this;
        var reached = FindCorridor(startPoly, start, goalPoly, goal, path.corridor, path.portalLinks, heuristic ? HeuristicScale : 0f);
        var end = reached ? goal : ClosestPoint(path.corridor[^1], goal);
        if (funnel)
            StringPull(path, start, end);
        else
        {
            path.cornerList.Add(start);
            foreach (var l in path.portalLinks)
                path.cornerList.Add(linkMid[l]);
            path.cornerList.Add(end);
        }
        path.status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return path.status;
    }

    /// <summary>
    /// Fills <paramref name="corridor"/> with the polygons from start to goal (or to the reached
    /// polygon nearest the goal) and <paramref name="portals"/> with the link taken between each
    /// pair. True when the goal polygon was reached. <paramref name="heuristicScale"/> 0 is Dijkstra.
    /// </summary>
    internal bool FindCorridor(int startPoly, Vector3 start, int goalPoly, Vector3 goal, List<int> corridor, List<int> portals, float heuristicScale) =>
        FindCorridor(startPoly, start, goalPoly, goal, corridor, portals, heuristicScale, forceTrack: false);

    private bool FindCorridorTracked(int startPoly, Vector3 start, int goalPoly, Vector3 goal, List<int> corridor, List<int> portals, float heuristicScale) =>
        FindCorridor(startPoly, start, goalPoly, goal, corridor, portals, heuristicScale, forceTrack: true);

    private bool FindCorridor(int startPoly, Vector3 start, int goalPoly, Vector3 goal, List<int> corridor, List<int> portals, float heuristicScale, bool forceTrack)
    {
        corridor.Clear();
        portals.Clear();
        var st = search;
        if (++st.generation == int.MaxValue)
        {
            Array.Clear(st.seen);
            st.generation = 1;
        }
        var gen = st.generation;
        var open = st.open;
        open.Clear();
        st.seen[startPoly] = gen;
        st.closed[startPoly] = false;
        st.cost[startPoly] = 0f;
        st.parent[startPoly] = -1;
        st.parentLink[startPoly] = -1;
        st.position[startPoly] = start;
        open.Enqueue(startPoly, Vector3.Distance(start, goal) * heuristicScale);
        var nearest = startPoly;
        // Links run both ways, so a goal in the start's own part is reached and the nearest polygon
        // need not be tracked; otherwise the search floods the start's part to find it.
        var track = forceTrack || goalPoly < 0 || island[goalPoly] != island[startPoly];
        var nearestD = track ? Vector3.SqrMagnitude(ClosestPoint(startPoly, goal) - goal) : 0f;
        var reached = false;
        while (open.TryDequeue(out var cur, out _))
        {
            if (st.closed[cur])
                continue;
            st.closed[cur] = true;
            if (cur == goalPoly)
            {
                reached = true;
                nearest = cur;
                break;
            }
            var here = st.position[cur];
            for (var l = linkStart[cur]; l < linkStart[cur + 1]; l++)
            {
                var next = links[l].target;
                var mid = linkMid[l];
                var cost = st.cost[cur] + Vector3.Distance(here, mid);
                if (next == goalPoly)
                    cost += Vector3.Distance(mid, goal);
                if (st.seen[next] == gen)
                {
                    if (st.closed[next] || cost >= st.cost[next])
                        continue;
                }
                else
                {
                    st.seen[next] = gen;
                    st.closed[next] = false;
                    // The first time a polygon is reached: is it the nearest to the goal so far?
                    if (track)
                    {
                        var d = Vector3.SqrMagnitude(ClosestPoint(next, goal) - goal);
                        if (d < nearestD)
                        {
                            nearestD = d;
                            nearest = next;
                        }
                    }
                }
                st.cost[next] = cost;
                st.parent[next] = cur;
                st.parentLink[next] = l;
                st.position[next] = mid;
                var h = next == goalPoly ? 0f : Vector3.Distance(mid, goal) * heuristicScale;
                open.Enqueue(next, cost + h);
            }
        }
        if (!reached && !track)
        {
            // Only links that run one way (hand-made data) can get here: search again, tracking the nearest.
            return FindCorridorTracked(startPoly, start, goalPoly, goal, corridor, portals, heuristicScale);
        }
        for (var p = nearest; p >= 0; p = st.parent[p])
        {
            corridor.Add(p);
            if (st.parentLink[p] >= 0)
                portals.Add(st.parentLink[p]);
        }
        corridor.Reverse();
        portals.Reverse();
        return reached;
    }

    /// <summary>
    /// The funnel: the shortest line from start to end through the corridor's portals, seen from
    /// above. Corners take the heights of the portal ends they sit on.
    /// </summary>
    private void StringPull(NavMeshPath path, Vector3 start, Vector3 end)
    {
        var corners = path.cornerList;
        corners.Add(start);
        var count = path.portalLinks.Count + 1;
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i <= count; i++)
        {
            Vector3 l, r;
            if (i < count)
            {
                // Crossing a→b (this polygon's edge order) outward, b is on the left.
                var link = links[path.portalLinks[i - 1]];
                l = link.b;
                r = link.a;
            }
            else
            {
                l = r = end;
            }

            if (Cross2(apex, right, r) >= 0f)
            {
                if (SameXZ(apex, right) || Cross2(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left end is a corner.
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross2(apex, left, l) <= 0f)
            {
                if (SameXZ(apex, left) || Cross2(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        AddCorner(corners, end);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || !SameXZ(corners[^1], p))
            corners.Add(p);
        else if (corners.Count > 1)
            corners[^1] = p;
    }

    /// <summary>Positive when c lies left of the line a→b, seen from above.</summary>
    private static float Cross2(Vector3 a, Vector3 b, Vector3 c) => Cross(b.x - a.x, b.z - a.z, c.x - a.x, c.z - a.z);

    private static bool SameXZ(Vector3 a, Vector3 b) => MathF.Abs(a.x - b.x) < 1e-5f && MathF.Abs(a.z - b.z) < 1e-5f;

    /// <summary>A path on the loaded mesh nearest to <paramref name="start"/> (see the instance overload).</summary>
    public static NavMeshPathStatus CalculatePathAll(Vector3 start, Vector3 goal, NavMeshPath path, float snapDistance = DefaultSnapDistance)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!SamplePositionAll(start, out var s, snapDistance))
        {
            path.ClearCorners();
            return NavMeshPathStatus.PathInvalid;
        }
        return s.mesh!.CalculatePath(start, goal, path, snapDistance);
    }
}
