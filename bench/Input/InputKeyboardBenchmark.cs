using Bench.Targets;
using BenchmarkDotNet.Attributes;
using HostEngine;
using VuziVevide;

namespace Bench.Input;

/// <summary>
/// The keyboard listeners' frame step with 100 keys registered (a release, a held and a press
/// listener each) and none of them pressed, against the same with one key. The left mouse button is
/// held (as during a drag), so the held map is walked key by key rather than skipped as in a frame
/// without any input. Target: at most 100× the one key, and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class InputKeyboardBenchmark
{
    private static readonly Action<KeyCode> Listener = static _ => { };

    private static void Register(int keys)
    {
        var input = new InputSnapshot();
        input.PressMouseButton(0);
        input.BeginFrame();
        HostEngine.Input.SetSnapshot(input);
        InputManager.ResetForLua();
        var values = Enum.GetValues<KeyCode>().Where(k => k is not (KeyCode.None or KeyCode.Mouse0)).Distinct().Take(keys);
        foreach (var key in values)
        {
            InputManager.keyboard.AddKeyUpListener(key, Listener);
            InputManager.keyboard.AddKeyListener(key, Listener);
            InputManager.keyboard.AddKeyDownListener(key, Listener);
        }
    }

    [GlobalSetup(Target = nameof(OneKey))]
    public void SetupOne() => Register(1);

    [GlobalSetup(Target = nameof(HundredKeys))]
    public void SetupHundred() => Register(100);

    [GlobalCleanup]
    public void Cleanup()
    {
        Probe.Run(this);
        InputManager.ResetForLua();
    }

    [Benchmark(Baseline = true, Description = "keyboard step, 1 key registered, none pressed")]
    public void OneKey() => InputManager.Update(0f);

    [Benchmark(Description = "keyboard step, 100 keys registered, none pressed"), Target(100, MaxAllocatedBytes = 0)]
    public void HundredKeys() => InputManager.Update(0f);
}
