using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;

namespace Bench.Animation;

/// <summary>
/// One frame of 200 animated figures of four parts each, driven by one looping 12-curve clip (each
/// part: height, pitch and roll). Baseline: the same 12 curves evaluated straight into the parts'
/// transforms by hand. Measured: 200 animators on a one-state controller playing the clip (state
/// step, events check, rest pose, sampling, transform writes). Target: at most 2× the baseline and
/// nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class AnimatorsBenchmark
{
    /// <summary>Animators against curves written straight into the transforms.</summary>
    public const double TargetRatio = 2.0;

    private const int Count = 200;
    private const int Parts = 4;
    private const float Dt = 1f / 60f;
    private static readonly string[] PartNames = ["Body", "Body/Head", "Body/ArmL", "Body/ArmR"];

    private Engine engine = null!;
    private AnimationClip clip = null!;
    private Transform[][] parts = null!;
    private AnimationCurve[][] curves = null!;
    private float time;

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vv-bench-animation");
        engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = folder, packagedDataPath = folder });
        LogSinks.Console = false;
        clip = new AnimationClip { name = "Walk", isLooping = true };
        for (var p = 0; p < Parts; p++)
        {
            var phase = p * 0.25f;
            clip.SetCurve(PartNames[p], AnimationProperty.PositionY, Wave(1f + p * 0.2f, 0.1f, phase));
            clip.SetCurve(PartNames[p], AnimationProperty.RotationX, Wave(0f, 30f, phase + 0.1f));
            clip.SetCurve(PartNames[p], AnimationProperty.RotationZ, Wave(0f, 10f, phase + 0.2f));
        }

        var controller = new AnimatorController { name = "Walker" };
        controller.AddLayer("Base").AddState("Walk", clip);
        parts = new Transform[Count][];
        curves = new AnimationCurve[Count][];
        var random = new System.Random(1);
        for (var i = 0; i < Count; i++)
        {
            var root = Figure("figure" + i, out parts[i]);
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            // Spread the figures over the loop so the curves are not all read at one time.
            animator.Play("Walk", 0, (float)random.NextDouble());
            // The hand-written side keeps its own copy of the curves (a curve remembers its last segment).
            curves[i] = new AnimationCurve[Parts * 3];
            for (var p = 0; p < Parts; p++)
            {
                curves[i][p * 3] = new AnimationCurve(clip.GetCurve(PartNames[p], AnimationProperty.PositionY)!.keys);
                curves[i][p * 3 + 1] = new AnimationCurve(clip.GetCurve(PartNames[p], AnimationProperty.RotationX)!.keys);
                curves[i][p * 3 + 2] = new AnimationCurve(clip.GetCurve(PartNames[p], AnimationProperty.RotationZ)!.keys);
            }
        }
        engine.RunFrame();
    }

    private static GameObject Figure(string name, out Transform[] parts)
    {
        var root = new GameObject(name);
        parts = new Transform[Parts];
        var body = new GameObject("Body").transform;
        body.SetParent(root.transform, false);
        parts[0] = body;
        for (var p = 1; p < Parts; p++)
        {
            var part = new GameObject(PartNames[p]["Body/".Length..]).transform;
            part.SetParent(body, false);
            part.localPosition = new Vector3(p - 2f, 0f, 0f);
            parts[p] = part;
        }
        return root;
    }

    /// <summary>A one-second loop of five keys around <paramref name="centre"/>.</summary>
    private static AnimationCurve Wave(float centre, float amplitude, float phase)
    {
        var keys = new Keyframe[5];
        for (var k = 0; k < keys.Length; k++)
        {
            var t = k / 4f;
            keys[k] = new Keyframe(t, centre + amplitude * MathF.Sin((t + phase) * MathF.Tau), amplitude * MathF.Tau * MathF.Cos((t + phase) * MathF.Tau), amplitude * MathF.Tau * MathF.Cos((t + phase) * MathF.Tau));
        }
        keys[^1].value = keys[0].value;
        return new AnimationCurve(keys);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public void CurvesIntoTransforms()
    {
        time += Dt;
        for (var i = 0; i < Count; i++)
        {
            var t = (time + i * 0.37f) % 1f;
            var c = curves[i];
            var figure = parts[i];
            for (var p = 0; p < Parts; p++)
            {
                var part = figure[p];
                var rest = part.localPosition;
                part.localPosition = new Vector3(rest.x, c[p * 3].Evaluate(t), rest.z);
                part.localRotation = Quaternion.Euler(c[p * 3 + 1].Evaluate(t), 0f, c[p * 3 + 2].Evaluate(t));
            }
        }
    }

    [Benchmark, Target(TargetRatio, MaxAllocatedBytes = 0)]
    public void Animators() => Animator.StepAll(Dt);
}
