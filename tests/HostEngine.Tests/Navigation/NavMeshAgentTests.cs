/*
 * Drives NavMeshAgent frame by frame over a baked 10 × 10 floor with a crate in the middle. The
 * constructor loads the "Arena" scene and registers the baked mesh with it, and tests then place
 * agents through Agent, give them a destination and step the shared EngineFixture, which advances
 * 60 frames a second. The walkable area is the floor shrunk by the 0.5 agent radius and cut out
 * around the crate, so the numbers expected here are 0.5, 3.5, 6.5 and 9.5 rather than the edges
 * of the geometry.
 */
using HostEngine;
using HostEngine.Tests.Core;
using static HostEngine.Tests.Navigation.NavScenes;

namespace HostEngine.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    private readonly EngineFixture fixture = new();
    private readonly NavMesh mesh;

    /// <summary>
    /// The fixture's field initialiser has run by now, so the engine exists before the scene is
    /// loaded. Passing the scene to Add gives the mesh an owner, which the ownership test reads
    /// back by name.
    /// </summary>
    public NavMeshAgentTests()
    {
        Scenes.Register("Arena", _ => { });
        var scene = Scenes.LoadScene("Arena");
        mesh = NavMesh.Add(NavMeshBaker.Bake(FloorWithCrate(), Settings), scene);
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The position is set before the component is added, so the agent is already at its spot when
    /// it comes to life rather than at the origin, which lies outside the shrunken floor.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, string name = "agent")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    /// <summary>Runs frames until the agent has no path left (at most <paramref name="limit"/>); returns the frames run.</summary>
    private int RunUntilArrived(NavMeshAgent agent, int limit = 1200)
    {
        // Counting from 1 makes the result the number of steps taken. Reaching the limit also
        // returns normally, so a caller has to check the agent's position itself.
        for (var i = 1; i <= limit; i++)
        {
            fixture.Step();
            if (!agent.hasPath)
                return i;
        }
        return limit;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Agent_ArrivesWithinTheStoppingDistance_AroundTheCrate(float stoppingDistance)
    {
        var agent = Agent(new Vector3(1, 0, 5));
        agent.stoppingDistance = stoppingDistance;
        var goal = new Vector3(9, 0, 5);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // Taken before the first step, because the agent has no path left to measure once it
        // arrives.
        var pathLength = agent.navPath.length;
        var frames = 0;
        var worst = float.MaxValue;
        // The order of the two conditions matters: when the path is gone the increment is skipped,
        // so frames equals the steps run. A timeout leaves the path in place and fails the next
        // assertion.
        while (agent.hasPath && frames++ < 1200)
        {
            fixture.Step();
            var p = agent.transform.position;
            // Distance from the crate seen from above: its centre is 5 and its half width 1, and
            // inside that band the difference is clamped to 0. At (3.5, 5) this gives dx 0.5 and
            // dz 0, exactly the agent radius.
            var dx = MathF.Max(0f, MathF.Abs(p.x - 5f) - 1f);
            var dz = MathF.Max(0f, MathF.Abs(p.z - 5f) - 1f);
            worst = MathF.Min(worst, MathF.Sqrt(dx * dx + dz * dz));
        }
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.zero, agent.velocity);
        var left = Vector3.Distance(agent.transform.position, goal);
        Assert.InRange(left, 0f, stoppingDistance + 0.02f);
        Assert.True(worst >= Settings.agentRadius - 0.05f, $"came within {worst} of the crate");
        // At 3.5 per second with braking, the trip takes a little more than its length over the speed.
        var seconds = frames / 60f;
        // The lower bound is the trip at full speed from the first frame; the 2 seconds on top
        // leave room for speeding up and braking. With a path of about 8.83, speed 3.5 and no
        // stopping distance, that is roughly 2.5 to 4.5 seconds.
        Assert.InRange(seconds, (pathLength - stoppingDistance) / agent.speed, (pathLength - stoppingDistance) / agent.speed + 2f);
    }

    [Fact]
    public void Agent_TurnsAtItsAngularSpeed()
    {
        var agent = Agent(new Vector3(2, 0, 8));
        agent.angularSpeed = 90f;
        // Facing +z, sent toward -z: a half turn to make.
        Assert.True(agent.SetDestination(new Vector3(2, 0, 1)));
        var before = agent.transform.rotation;
        fixture.Step();
        // 90 degrees a second over 60 frames is 1.5 degrees in one frame, and 90 degrees after the
        // 59 further frames below.
        Assert.Equal(1.5f, Quaternion.Angle(before, agent.transform.rotation), 0.05f);
        fixture.Steps(59);
        Assert.Equal(90f, Quaternion.Angle(before, agent.transform.rotation), 0.5f);
    }

    [Fact]
    public void Stopped_StandsStillAtOnce_AndGoesOnWhenReleased()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 1));
        fixture.Steps(30);
        Assert.True(agent.velocity.magnitude > 1f);
        agent.isStopped = true;
        // Read without a step in between: setting isStopped has to clear the velocity itself,
        // while the path survives so the walk can resume.
        Assert.Equal(Vector3.zero, agent.velocity);
        var at = agent.transform.position;
        fixture.Steps(10);
        Assert.Equal(at, agent.transform.position);
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        fixture.Steps(10);
        Assert.True(agent.transform.position.x > at.x + 0.1f);
    }

    [Fact]
    public void Warp_SnapsOntoTheMesh_AndDropsThePath()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 9));
        fixture.Steps(5);
        // Inside the crate: onto its grown outline.
        Assert.True(agent.Warp(new Vector3(4.2f, 0.5f, 5f)));
        // The nearest side is 0.7 away at x = 3.5, while the sides along z are 1.5 away, so the
        // answer is unambiguous. The height drops from 0.5 to the floor as well.
        Assert.Equal(new Vector3(3.5f, 0f, 5f), agent.transform.position);
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.zero, agent.velocity);
        fixture.Steps(5);
        Assert.Equal(new Vector3(3.5f, 0f, 5f), agent.transform.position);
        // Nowhere near a mesh: refused, nothing changes.
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
        Assert.Equal(new Vector3(3.5f, 0f, 5f), agent.transform.position);
    }

    [Fact]
    public void MovedDestination_RepathsAndTheSameOneDoesNot()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 1));
        fixture.Steps(10);
        // Copied, so that the comparison is against the earlier corners even if the agent refills
        // the same list. The agent has moved for 10 frames, so a recalculated path would start
        // from a different first corner.
        var path = agent.navPath.corners.ToArray();
        agent.SetDestination(new Vector3(9, 0, 1));
        Assert.Equal(path, agent.navPath.corners);
        agent.SetDestination(new Vector3(1, 0, 9));
        Assert.Equal(new Vector3(1, 0, 9), agent.navPath.corners[^1]);
        Assert.Equal(new Vector3(1, 0, 9), agent.destination);
        Assert.Equal(agent.transform.position, agent.navPath.corners[0]);
        RunUntilArrived(agent);
        Assert.Equal(new Vector3(1, 0, 9), agent.transform.position);
    }

    [Fact]
    public void UnreachableDestination_WalksToTheNearestReachablePoint()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        // 4.5 beyond the mesh's edge, farther than a destination is snapped.
        Assert.True(agent.SetDestination(new Vector3(5, 0, 14)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        RunUntilArrived(agent);
        var p = agent.transform.position;
        Assert.True(mesh.SamplePosition(p, out _, 0.01f));
        Assert.Equal(5f, p.x, 0.11f);
        Assert.Equal(9.5f, p.z, 0.11f);
    }

    [Fact]
    public void Agents_PushEachOtherApart_AndStayOnTheMesh()
    {
        // Three agents on one spot by the crate's grown outline.
        var at = new Vector3(3.6f, 0, 5);
        var agents = new[] { Agent(at, "a"), Agent(at, "b"), Agent(at, "c") };
        fixture.Steps(120);
        for (var i = 0; i < agents.Length; i++)
        {
            var p = agents[i].transform.position;
            Assert.True(mesh.SamplePosition(p, out var hit, 0.01f), $"agent {i} at {p} left the mesh");
            // Starting at i + 1 compares a pair once and never an agent with itself. The 0.8 is a
            // little under 1, which is twice the 0.5 radius the mesh was baked for.
            for (var j = i + 1; j < agents.Length; j++)
            {
                var d = Vector3.Distance(p, agents[j].transform.position);
                Assert.True(d > 0.8f, $"agents {i} and {j} are {d} apart");
            }
        }
    }

    [Fact]
    public void Agent_MovesBeforeTheLateSteps_OfTheSameFrame()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        var watcher = agent.gameObject.AddComponent<LateWatcher>();
        // Lets the watcher and the agent run one frame without a destination, so the next frame
        // contains both the order to move and the first movement.
        fixture.Step();
        watcher.destination = new Vector3(9, 0, 1);
        fixture.Step();
        Assert.True(watcher.seenInLateStep.x > 1f, $"late step saw {watcher.seenInLateStep}");
    }

    private sealed class LateWatcher : Behaviour
    {
        public Vector3? destination;
        public Vector3 seenInLateStep;

        protected internal override void Update()
        {
            if (destination is { } d)
            {
                // Given from Update, so LateUpdate sees a changed position only if the agent moves
                // between the two in the same frame. Clearing the field afterwards keeps the order
                // from being repeated.
                GetComponent<NavMeshAgent>()!.SetDestination(d);
                destination = null;
            }
        }

        protected internal override void LateUpdate() => seenInLateStep = transform.position;
    }

    [Fact]
    public void Agent_KnowsTheSceneOfItsMesh_AndLosesItWithTheScene()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        Assert.True(agent.isOnNavMesh);
        Assert.Equal("Arena", agent.navMeshOwner!.name);
        mesh.Remove();
        // The agent notices the loss at once, without a frame in between; after a further frame it
        // still refuses a destination.
        Assert.False(agent.isOnNavMesh);
        Assert.Null(agent.navMeshOwner);
        fixture.Step();
        Assert.False(agent.SetDestination(new Vector3(2, 0, 2)));
    }

    [Fact]
    public void DebugLines_FollowTheRestOfThePath()
    {
        var agent = Agent(new Vector3(1, 0, 5));
        agent.SetDestination(new Vector3(9, 0, 5));
        var lines = new List<(Vector3 from, Vector3 to)>();
        NavMeshAgent.CollectPathDebugLines(lines);
        // A path of n corners has n - 1 segments. The collecting call is static, and the count
        // fits because one agent exists in this test.
        Assert.Equal(agent.navPath.corners.Count - 1, lines.Count);
        Assert.Equal(9f, lines[^1].to.x, 1e-4f);
    }
}
