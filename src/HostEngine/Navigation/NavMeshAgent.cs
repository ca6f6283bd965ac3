// The navigation agent. All agents move in one place of the frame (StepAll, called by the engine
// after the frame steps and before the late steps), in three passes: each agent follows its path
// (speed, acceleration, braking to the stopping distance, turning at its angular speed); nearby
// agents push each other apart a little; the pushes are traced along the mesh so nobody leaves it.
namespace HostEngine;

/// <summary>
/// Moves its object over the loaded navigation meshes toward a destination: path from the mesh,
/// speed with acceleration and braking, turning at the angular speed, a stop switch, warping, and a
/// light push away from other agents that keeps everyone on the mesh. Main thread only.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private static World? agentsWorld;
    private static readonly List<NavMeshAgent> agents = [];
    private static NavMeshAgent[] order = [];
    private static Vector3[] push = [];

    private readonly NavMeshPath path = new();
    private NavMesh? mesh;
    private int polygon = -1;
    private Vector3 lastPosition;
    private Vector3 goal;
    private Vector3 asked;
    private int corner;
    private bool following;
    private float drift;
    private Vector3 planned;
    private bool stopped;
    private Vector3 velocityValue;
    private Vector3 stepStart;
    private Transform? ownTransform;
    private float yaw;
    private bool yawKnown;
    private Quaternion writtenRotation;

    /// <summary>Top speed, units per second.</summary>
    [SavedField]
    public float speed { get; set; } = 3.5f;

    /// <summary>How fast the speed changes, units per second squared.</summary>
    [SavedField]
    public float acceleration { get; set; } = 8f;

    /// <summary>Turning speed, degrees per second.</summary>
    [SavedField]
    public float angularSpeed { get; set; } = 120f;

    /// <summary>The agent's radius: how far other agents are kept.</summary>
    [SavedField]
    public float radius { get; set; } = 0.5f;

    /// <summary>The agent's height; also how far from a mesh it may start and still be placed on it.</summary>
    [SavedField]
    public float height { get; set; } = 2f;

    /// <summary>The agent stops this far (along the path) before the destination.</summary>
    [SavedField]
    public float stoppingDistance { get; set; }

    /// <summary>Slow down before the destination so as to stop at the stopping distance.</summary>
    [SavedField]
    public bool autoBraking { get; set; } = true;

    /// <summary>Turn the object to face the way it moves.</summary>
    [SavedField]
    public bool updateRotation { get; set; } = true;

    /// <summary>While true the agent stands still at once (velocity zero) and keeps its path.</summary>
    public bool isStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value)
                velocityValue = Vector3.zero;
        }
    }

    /// <summary>The ground covered in the last step per second (horizontal); setting it sets the speed the next step starts from.</summary>
    public Vector3 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    /// <summary>The destination on the mesh (the asked point snapped onto it), or the agent's position without one.</summary>
    public Vector3 destination
    {
        get => following || path.cornerList.Count > 0 ? goal : transform.position;
        set => SetDestination(value);
    }

    /// <summary>The current path (its corners from where it was computed).</summary>
    public NavMeshPath navPath => path;

    /// <summary>How far the current path gets.</summary>
    public NavMeshPathStatus pathStatus => path.status;

    /// <summary>True while the agent follows a path that it has not finished.</summary>
    public bool hasPath => following;

    /// <summary>Paths are computed when asked, so never pending.</summary>
    public bool pathPending => false;

    /// <summary>The length of the rest of the path; 0 without one.</summary>
    public float remainingDistance => following ? Remaining(transform.position) : 0f;

    /// <summary>True when the agent stands on a loaded mesh.</summary>
    public bool isOnNavMesh => mesh is { isLoaded: true } && polygon >= 0;

    /// <summary>The mesh the agent stands on, or none.</summary>
    public NavMesh? navMesh => isOnNavMesh ? mesh : null;

    /// <summary>The scene that owns the mesh the agent stands on, or none.</summary>
    public Scene? navMeshOwner => navMesh?.owner;

    private static List<NavMeshAgent> Agents()
    {
        if (agentsWorld != World.Current)
        {
            agents.Clear();
            agentsWorld = World.Current;
        }
        return agents;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        Agents().Add(this);
        if (!Place(transform.position))
            Debug.LogWarning($"NavMeshAgent on '{gameObject.name}': no navigation mesh within {height} of {transform.position}");
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Agents().Remove(this);
        velocityValue = Vector3.zero;
    }

    /// <summary>
    /// Sets the destination and computes the path at once. A destination off the meshes, or in a part
    /// the agent cannot reach, gives a partial path. False when the agent is not on a mesh.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isOnNavMesh && !Place(transform.position))
            return false;
        var m = mesh!;
        var goalPoly = -1;
        var snapped = target;
        if (m.SamplePosition(target, out var hit, NavMesh.DefaultSnapDistance))
        {
            goalPoly = hit.polygon;
            snapped = hit.position;
        }
        // The same destination again keeps the path being followed.
        if (following && (snapped - asked).sqrMagnitude < 1e-6f && path.status != NavMeshPathStatus.PathInvalid)
            return true;
        asked = snapped;
        goal = snapped;
        Repath(goalPoly);
        return true;
    }

    private void Repath(int goalPoly)
    {
        var m = mesh!;
        goal = asked;
        m.CalculatePath(polygon, transform.position, goalPoly, goal, path, heuristic: true, funnel: true);
        corner = path.cornerList.Count > 1 ? 1 : path.cornerList.Count;
        following = path.cornerList.Count > 1;
        drift = 0f;
        if (path.status == NavMeshPathStatus.PathPartial)
            goal = path.cornerList[^1];
    }

    /// <summary>Drops the path; the agent stands.</summary>
    public void ResetPath()
    {
        path.ClearCorners();
        following = false;
        corner = 0;
        velocityValue = Vector3.zero;
    }

    /// <summary>
    /// Puts the agent on the mesh point nearest to <paramref name="position"/> (within its height),
    /// dropping its path and velocity. False, and nothing changed, when no mesh is near.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.SamplePositionAll(position, out var hit, MathF.Max(height, 0.01f)))
            return false;
        ResetPath();
        SetOn(hit);
        return true;
    }

    private bool Place(Vector3 position)
    {
        if (!NavMesh.SamplePositionAll(position, out var hit, MathF.Max(height, 0.01f)))
        {
            mesh = null;
            polygon = -1;
            return false;
        }
        SetOn(hit);
        return true;
    }

    private void SetOn(in NavMeshHit hit)
    {
        mesh = hit.mesh;
        polygon = hit.polygon;
        transform.position = hit.position;
        lastPosition = hit.position;
    }

    private float Remaining(Vector3 from)
    {
        var corners = path.cornerList;
        if (corner >= corners.Count)
            return 0f;
        var sum = Flat(corners[corner] - from).magnitude;
        for (var i = corner + 1; i < corners.Count; i++)
            sum += Flat(corners[i] - corners[i - 1]).magnitude;
        return sum;
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>Moves every enabled agent by <paramref name="deltaTime"/>; the engine calls it once per frame, before the late steps.</summary>
    internal static void StepAll(float deltaTime)
    {
        var list = Agents();
        if (list.Count == 0)
            return;
        if (order.Length < list.Count)
        {
            order = new NavMeshAgent[list.Count * 2];
            push = new Vector3[list.Count * 2];
        }
        // The registry is kept in last frame's x order, so the sort for the separation is nearly free.
        for (var i = 1; i < list.Count; i++)
        {
            var a = list[i];
            var j = i - 1;
            while (j >= 0 && Before(a, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = a;
        }
        var n = 0;
        foreach (var agent in list)
        {
            if (agent.Follow(deltaTime))
                order[n++] = agent;
        }
        Separate(n);
        for (var i = 0; i < n; i++)
        {
            order[i].Settle(push[i], deltaTime);
            order[i] = null!;
        }

    }

    /// <summary>The object's transform, looked up once.</summary>
    private Transform Own => ownTransform ??= transform;

    /// <summary>The object's position; a root's is read without building its matrix.</summary>
    private Vector3 Position()
    {
        var t = Own;
        return t.parent is null ? t.localPosition : t.position;
    }

    /// <summary>Follows the path for one step; false when the agent is not on a mesh.</summary>
    private bool Follow(float dt)
    {
        var position = Position();
        // Moved by someone else since the last step: find the mesh again from there.
        if ((position - lastPosition).sqrMagnitude > 1e-8f || !isOnNavMesh)
        {
            if (!Place(position))
            {
                velocityValue = Vector3.zero;
                return false;
            }
            position = Position();
        }
        planned = position;
        stepStart = position;
        if (stopped || !following)
        {
            velocityValue = Vector3.zero;
            return true;
        }
        var remaining = Remaining(position);
        var toStop = remaining - stoppingDistance;
        if (toStop <= 1e-4f)
        {
            Arrive();
            return true;
        }
        var wanted = speed;
        if (autoBraking)
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * MathF.Max(acceleration, 0f) * toStop));
        var current = Flat(velocityValue).magnitude;
        var step = MathF.Max(acceleration, 0f) * dt;
        var now = current < wanted ? MathF.Min(current + step, wanted) : MathF.Max(current - step, wanted);
        var travel = MathF.Min(now * dt, toStop);
        var corners = path.cornerList;
        var p = position;
        while (travel > 0f && corner < corners.Count)
        {
            var to = Flat(corners[corner] - p);
            var d = to.magnitude;
            if (d <= travel)
            {
                p = corners[corner];
                travel -= d;
                corner++;
            }
            else
            {
                p += to / d * travel;
                travel = 0f;
            }
        }
        var heading = corner < corners.Count ? Flat(corners[corner] - p) : Flat(p - position);
        velocityValue = heading.sqrMagnitude > 1e-10f ? heading.normalized * now : Vector3.zero;
        planned = p;
        if (updateRotation && velocityValue.sqrMagnitude > 1e-8f)
            Turn(MathF.Atan2(velocityValue.x, velocityValue.z) * (180f / MathF.PI), dt);
        if (corner >= corners.Count || remaining - Flat(p - position).magnitude - stoppingDistance <= 1e-4f)
            Arrive();
        return true;
    }

    /// <summary>
    /// Turns about the vertical toward <paramref name="wantedYaw"/> (degrees) by at most the angular
    /// speed. The yaw last written is remembered, so walking straight costs one comparison; a
    /// rotation set by someone else is read back first.
    /// </summary>
    private void Turn(float wantedYaw, float dt)
    {
        var t = Own;
        var rotation = t.rotation;
        if (rotation != writtenRotation || !yawKnown)
        {
            var forward = rotation * Vector3.forward;
            yaw = MathF.Atan2(forward.x, forward.z) * (180f / MathF.PI);
            yawKnown = true;
        }
        var delta = wantedYaw - yaw;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        if (MathF.Abs(delta) < 1e-3f)
            return;
        var most = MathF.Max(angularSpeed, 0f) * dt;
        yaw += Math.Clamp(delta, -most, most);
        writtenRotation = Quaternion.Euler(0f, yaw, 0f);
        t.rotation = writtenRotation;
        writtenRotation = t.rotation;
    }

    private void Arrive()
    {
        following = false;
        velocityValue = Vector3.zero;
    }

    /// <summary>Light separation: overlapping agents are pushed apart by a quarter of the overlap each, per step.</summary>
    private static void Separate(int n)
    {
        for (var i = 0; i < n; i++)
            push[i] = Vector3.zero;
        // Sorted by x, so each agent only looks at the few whose x range overlaps its own.
        InsertionSortByX(n);
        var maxRadius = 0f;
        for (var i = 0; i < n; i++)
            maxRadius = MathF.Max(maxRadius, order[i].radius);
        for (var i = 0; i < n; i++)
        {
            var a = order[i];
            for (var j = i + 1; j < n; j++)
            {
                var b = order[j];
                var dx = b.planned.x - a.planned.x;
                if (dx > a.radius + maxRadius)
                    break;
                var dz = b.planned.z - a.planned.z;
                var reach = a.radius + b.radius;
                var dsq = dx * dx + dz * dz;
                if (dsq >= reach * reach || a.mesh != b.mesh || MathF.Abs(b.planned.y - a.planned.y) > MathF.Max(a.height, b.height))
                    continue;
                var d = MathF.Sqrt(dsq);
                // Two agents on the same spot part along a fixed direction, so results do not depend on chance.
                var dir = d > 1e-5f ? new Vector3(dx / d, 0f, dz / d) : new Vector3(1f, 0f, 0f);
                var shove = (reach - d) * 0.25f;
                if (!a.stopped)
                    push[i] -= dir * (b.stopped ? shove * 2f : shove);
                if (!b.stopped)
                    push[j] += dir * (a.stopped ? shove * 2f : shove);
            }
        }
    }

    /// <summary>Sorts the first n agents by x; agents move little per frame, so they come nearly sorted.</summary>
    private static void InsertionSortByX(int n)
    {
        for (var i = 1; i < n; i++)
        {
            var a = order[i];
            var j = i - 1;
            while (j >= 0 && Before(a, order[j]))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = a;
        }
    }

    private static bool Before(NavMeshAgent a, NavMeshAgent b) =>
        a.planned.x < b.planned.x || (a.planned.x == b.planned.x && a.sequence < b.sequence);

    /// <summary>Finds the polygon under the planned point, traces the push along the mesh and writes the transform.</summary>
    private void Settle(Vector3 shove, float dt)
    {
        var m = mesh!;
        // Path steps stay in the polygon or pass into a neighbour; only a jump needs the grid search.
        var under = m.PolygonUnder(polygon, planned);
        if (under >= 0)
        {
            polygon = under;
            planned.y = m.HeightAt(under, planned.x, planned.z);
        }
        else if (m.SamplePosition(planned, out var at, MathF.Max(height, 0.5f)))
        {
            polygon = at.polygon;
            planned = at.position;
        }
        if (shove.sqrMagnitude > 1e-10f)
        {
            var target = planned + shove;
            m.Trace(polygon, planned, target, out var t, out var end, out _);
            // Stop a hair short of a wall so the next step starts inside the polygon.
            t = MathF.Max(0f, t - 1e-3f / MathF.Max(shove.magnitude, 1e-3f));
            var x = planned.x + shove.x * t;
            var z = planned.z + shove.z * t;
            polygon = end;
            planned = new Vector3(x, m.HeightAt(end, x, z), z);
            drift += shove.magnitude * t;
        }
        var own = Own;
        if (own.parent is null)
            own.localPosition = planned;
        else
            own.position = planned;
        lastPosition = planned;
        // The velocity reported is the ground actually covered, pushes and walls included, so a
        // blocked agent reads as standing (the path's speed still sets how it accelerates).
        // An agent that arrived in this step reads as standing at once.
        if (dt > 0f && !stopped && (following || shove.sqrMagnitude > 1e-10f))
            velocityValue = Flat(planned - stepStart) / dt;
        // Pushed well off the line it was following: the next corner may be out of sight now.
        if (following && drift > radius)
            Repath(m.SamplePosition(asked, out var g, NavMesh.DefaultSnapDistance) ? g.polygon : -1);
    }

    /// <summary>Adds the rest of each agent's path as world-space line pairs, for debug drawing.</summary>
    public static void CollectPathDebugLines(List<(Vector3 from, Vector3 to)> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var lift = new Vector3(0f, 0.05f, 0f);
        foreach (var agent in Agents())
        {
            if (!agent.following)
                continue;
            var corners = agent.path.cornerList;
            var from = agent.transform.position;
            for (var i = agent.corner; i < corners.Count; i++)
            {
                lines.Add((from + lift, corners[i] + lift));
                from = corners[i];
            }
        }
    }
}
