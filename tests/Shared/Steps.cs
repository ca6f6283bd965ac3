// Shared by the test projects as a linked source file (see tests/Shared/README.md).
using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// "Step until": runs a frame step again and again until a condition holds, giving real I/O (sockets,
/// files) a moment between steps, and gives up after a real-time limit. Frames run faster than real
/// time headless, so a test that waits on the network waits for the result, never a frame count.
/// </summary>
internal static class Steps
{
    /// <summary>The limit when none is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Steps until <paramref name="done"/> holds (true) or <paramref name="timeout"/> passed (false); yields 5 ms between steps.</summary>
    public static Task<bool> UntilAsync(Action step, Func<bool> done, TimeSpan? timeout = null) =>
        Loop(step, done, timeout, static () => new ValueTask(Task.Delay(5))).AsTask();

    /// <summary>As <see cref="UntilAsync"/> for tests that cannot await: yields the thread between steps.</summary>
    public static bool Until(Action step, Func<bool> done, TimeSpan? timeout = null) =>
        // The pause completes at once, so the loop never leaves this thread.
        Loop(step, done, timeout, static () => { Thread.Yield(); return ValueTask.CompletedTask; }).GetAwaiter().GetResult();

    private static async ValueTask<bool> Loop(Action step, Func<bool> done, TimeSpan? timeout, Func<ValueTask> pause)
    {
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        while (!done())
        {
            if (clock.Elapsed > limit)
                return false;
            step();
            await pause();
        }
        return true;
    }
}
