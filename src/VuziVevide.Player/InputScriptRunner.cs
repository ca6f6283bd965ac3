// Plays an input script frame by frame. The script has a clock of its own: it counts the frames
// played, except that it stands still at a "wait" until the log line it waits for has been
// written, so the lines after a wait keep their spacing from the frame the wait ended on.
// Waits match the log in order: each one looks at the lines written after the line the wait
// before it matched (from the start for the first), whether or not the script has reached it
// yet, so a line logged a frame before its wait is reached still counts, and a text logged
// again later (a screen shown twice) is waited for again.
using System.Globalization;
using HostEngine;

namespace VuziVevide.Player;

/// <summary>
/// The running state of an <see cref="InputScript"/>: which step comes next, the wait it stands at,
/// the screenshots of the frame just played, and the failure that stopped it. Main thread, except
/// the log listener (any thread).
/// </summary>
internal sealed class InputScriptRunner : IDisposable
{
    /// <summary>Finds the screen point (pixels, origin bottom left) of a widget of a shown panel, or says what was not found.</summary>
    public delegate (Vector2 Point, string? Missing) WidgetLocator(string panel, string widget);

    private readonly InputScript script;
    private readonly WidgetLocator locate;
    private readonly InputScript.WaitStep[] waits;
    private readonly List<Action<InputSnapshot>> nextFrame = [];
    private readonly List<InputScript.ScreenshotStep> shots = [];
    private readonly Lock gate = new();
    private int matched;
    private int next;
    private int scriptFrame;
    private int frame;
    private int waitIndex;
    private int waitStarted;
    private bool waiting;
    private bool stopped;
    [ThreadStatic]
    private static bool ownLine;

    public InputScriptRunner(InputScript script, WidgetLocator locate)
    {
        this.script = script;
        this.locate = locate;
        waits = [.. script.Steps.OfType<InputScript.WaitStep>()];
        Application.logMessageReceived += OnLog;
    }

    /// <summary>What stopped the script (a click whose panel or widget was not found): the Player exits with code 2.</summary>
    public string? Failure { get; private set; }

    /// <summary>The wait the script stands at, if any.</summary>
    public InputScript.WaitStep? Waiting => waiting ? waits[waitIndex] : null;

    /// <summary>Plays the next frame into <paramref name="scripted"/> and its finger events into <paramref name="touches"/>; true when it placed the pointer.</summary>
    public bool Advance(InputSnapshot scripted, List<Touch> touches)
    {
        frame++;
        touches.Clear();
        // A click's release comes a frame after its press, even when a wait follows the click.
        foreach (var change in nextFrame)
            change(scripted);
        nextFrame.Clear();
        if (stopped)
            return false;
        if (waiting)
        {
            if (!Seen(waitIndex))
                return false;
            // This frame counts as the wait's frame: the lines after it keep their spacing.
            waiting = false;
        }
        else
        {
            scriptFrame++;
        }

        var placed = false;
        var steps = script.Steps;
        while (next < steps.Count && steps[next].Frame <= scriptFrame)
        {
            var step = steps[next];
            switch (step)
            {
                case InputScript.WaitStep wait:
                    var index = Array.IndexOf(waits, wait);
                    if (!Seen(index))
                    {
                        waiting = true;
                        waitIndex = index;
                        waitStarted = frame;
                        return placed;
                    }
                    Passed(wait);
                    break;
                case InputScript.InputStep input:
                    input.Change(scripted);
                    placed |= input.PlacesPointer;
                    if (input.NextFrame is { } release)
                        nextFrame.Add(release);
                    break;
                case InputScript.TouchStep touch:
                    touches.Add(touch.Touch);
                    break;
                case InputScript.WidgetStep target:
                    var (point, missing) = locate(target.Panel, target.Widget);
                    if (missing is not null)
                    {
                        Stop($"--input-script: {script.File}:{target.Line}: {target}: {missing}");
                        return placed;
                    }
                    scripted.mousePosition = point;
                    placed = true;
                    if (target.Click)
                    {
                        scripted.PressMouseButton(0);
                        nextFrame.Add(static s => s.ReleaseMouseButton(0));
                    }
                    Log(string.Create(CultureInfo.InvariantCulture, $"input script: line {target.Line}: {target} at ({point.x:0}, {point.y:0})"));
                    break;
                case InputScript.ScreenshotStep shot:
                    shots.Add(shot);
                    break;
                case InputScript.QuitStep quit:
                    Log($"input script: line {quit.Line}: quit at frame {frame}");
                    stopped = true;
                    Application.Quit();
                    return placed;
            }
            next++;
        }
        return placed;
    }

    /// <summary>The screenshots the frame just played asks for, in script order; the list empties.</summary>
    public InputScript.ScreenshotStep[] TakeScreenshots()
    {
        if (shots.Count == 0)
            return [];
        InputScript.ScreenshotStep[] taken = [.. shots];
        shots.Clear();
        return taken;
    }

    private void Passed(InputScript.WaitStep wait)
    {
        var waited = waitStarted == 0 ? 0 : frame - waitStarted;
        Log($"input script: line {wait.Line}: \"{wait.Text}\" seen, going on at frame {frame} (waited {waited} frames)");
        waitStarted = 0;
    }

    private bool Seen(int waitIndex)
    {
        lock (gate)
            return waitIndex < matched;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (ownLine)
            return;
        lock (gate)
        {
            // One line ends at most one wait: the next one looks at the lines after it.
            if (matched < waits.Length && condition.Contains(waits[matched].Text, StringComparison.Ordinal))
                matched++;
        }
    }

    private void Stop(string failure)
    {
        Failure = failure;
        stopped = true;
        Log(failure, error: true);
        Application.Quit();
    }

    /// <summary>Logs a line of the script's own; it never ends a wait (it may quote the text waited for).</summary>
    public static void Log(string text, bool error = false)
    {
        ownLine = true;
        try
        {
            if (error)
                Debug.LogError(text);
            else
                Debug.Log(text);
        }
        finally
        {
            ownLine = false;
        }
    }

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
