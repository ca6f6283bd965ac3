using Bench.Navigation;
using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.WorldShell;

/// <summary>
/// One engine frame of 200 characters on a baked arena (a 60 × 60 floor with 36 crates). Baseline:
/// every character moves with <c>MoveStraightToPosition</c> (no mesh work), a new target on arrival.
/// Measured: every character walks the mesh with <c>MoveToPosition</c> to random targets, a new target
/// on arrival, and 1% of them are sent somewhere new every frame (re-pathing: each character about
/// every 1.7 s). Target: at most 4× the baseline.
/// </summary>
[MemoryDiagnoser]
public class CharactersBenchmark
{
    private const int Count = 200;
    private const int Repaths = 2;
    private ManualClock clock = null!;
    private Engine engine = null!;
    private NavMesh mesh = null!;
    private Character[] characters = null!;
    private Action<bool>[] onArrive = null!;
    private System.Random random = null!;
    private bool straight;
    private bool sending;
    private bool[] idle = null!;
    private int frame;

    [GlobalSetup(Target = nameof(StraightCharacters))]
    public void SetupStraight() => Setup(straightMoves: true);

    [GlobalSetup(Target = nameof(WalkingCharacters))]
    public void SetupWalking() => Setup(straightMoves: false);

    private void Setup(bool straightMoves)
    {
        straight = straightMoves;
        var folder = Path.Combine(Path.GetTempPath(), "vv-bench-characters");
        clock = new ManualClock();
        engine = Engine.Create(new HeadlessBackend(clock), new EngineOptions { persistentDataPath = folder, packagedDataPath = folder });
        LogSinks.Console = false;
        mesh = NavMesh.Add(NavBenchMeshes.Arena());
        random = new System.Random(5);
        characters = new Character[Count];
        onArrive = new Action<bool>[Count];
        idle = new bool[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("character" + i);
            go.transform.position = RandomPoint();
            var c = go.AddComponent<Character>();
            c.SetDefaultAnimation("Idle", "Walk");
            characters[i] = c;
            var index = i;
            // Arrived or not (a crowd can stall a walker), each gets a new target next frame, so all 200
            // keep moving; the answer a replaced move gets while a new one is sent is not an end.
            onArrive[i] = _ =>
            {
                if (!sending)
                    idle[index] = true;
            };
        }
        for (var i = 0; i < Count; i++)
            Send(i);
        Frame();
    }

    private void Send(int i)
    {
        sending = true;
        idle[i] = false;
        if (straight)
            characters[i].MoveStraightToPosition(RandomPoint(), 3.5f, 0.1f, onArrive[i]);
        else
            characters[i].MoveToPosition(RandomPoint(), 3.5f, 0.1f, onArrive[i]);
        sending = false;
    }

    private Vector3 RandomPoint()
    {
        while (true)
        {
            var p = new Vector3((float)random.NextDouble() * 60, 0, (float)random.NextDouble() * 60);
            if (mesh.SamplePosition(p, out var hit, 0.01f))
                return hit.position;
        }
    }

    private void Frame()
    {
        for (var i = 0; i < Count; i++)
        {
            if (idle[i])
                Send(i);
        }
        clock.Advance(1.0 / 60.0);
        engine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public void StraightCharacters() => Frame();

    [Benchmark, Target(4.0)]
    public void WalkingCharacters()
    {
        // Two of the 200 (1%) get a new destination each frame, in turn: each re-paths about every 1.7 s.
        for (var k = 0; k < Repaths; k++)
            Send((frame * Repaths + k) % Count);
        frame++;
        Frame();
    }
}
