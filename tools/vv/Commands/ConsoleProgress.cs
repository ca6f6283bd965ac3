using System.Diagnostics;

namespace VuziVevide.Tool;

/// <summary>Progress of a long build on the error stream: silent for the first second, then one line at most every half second.</summary>
internal sealed class ConsoleProgress(TextWriter writer) : IProgress<(int done, int total, string what)>
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long lastReport = -1;

    public void Report((int done, int total, string what) value)
    {
        var now = clock.ElapsedMilliseconds;
        var last = value.done == value.total;
        if (now < 1000 || (!last && lastReport >= 0 && now - lastReport < 500))
        {
            return;
        }

        lastReport = now;
        var width = 30;
        var filled = value.total == 0 ? width : value.done * width / value.total;
        writer.WriteLine($"[{new string('#', filled)}{new string('.', width - filled)}] {value.done}/{value.total} {value.what}");
    }
}
