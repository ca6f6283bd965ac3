// Timed input for unattended runs: a text file of events, each applied to the input snapshot of
// the frame it names, on top of what the backend itself polled. Lines:
//   <frame> move <x> <y>        pointer to (x, y) pixels, origin bottom-left
//   <frame> down <button>       mouse button (0 left, 1 right, 2 middle) goes down
//   <frame> up <button>         ... goes up
//   <frame> click <x> <y>       move and left button down at <frame>, up at <frame> + 1
//   <frame> keydown <KeyCode>   a key by its name (Return, A, Escape, …) goes down
//   <frame> keyup <KeyCode>     ... goes up
//   <frame> text <text>         text typed (the rest of the line, any script)
//   <frame> scroll <dx> <dy>    wheel (dy > 0 up)
//   <frame> touch <id> <phase> <x> <y>   a finger (id 0–9): began, moved, stationary, ended or canceled;
//                               between its events a finger that is down stays where it was (stationary)
//   <frame> wait <text>         the script pauses until a log line containing <text> is written
//   <frame> click <panel>/<widget>   a click at the centre of a widget of a shown panel (found when it runs)
//   <frame> move <panel>/<widget>    the pointer to that centre
//   <frame> screenshot <file>   that frame saved as a PNG (relative to the script's folder)
//   <frame> quit                the Player ends after that frame
// Frames count from 1 (the first frame the Player runs). Blank lines and lines starting with "#" are skipped.
// This class only parses and checks; InputScriptRunner plays the steps frame by frame (pausing at
// the waits), and ScriptedInputBackend merges what they did with the polled input.
using System.Globalization;
using HostEngine;

namespace VuziVevide.Player;

/// <summary>A parsed input script: its steps in play order (by frame, then by line).</summary>
internal sealed class InputScript
{
    /// <summary>One line's effect; <see cref="Line"/> is its line number in the file.</summary>
    internal abstract record Step(int Frame, int Line);

    /// <summary>A change to the frame's scripted input snapshot; a click's release follows on the next frame played.</summary>
    internal sealed record InputStep(int Frame, int Line, Action<InputSnapshot> Change, bool PlacesPointer, Action<InputSnapshot>? NextFrame) : Step(Frame, Line);

    /// <summary>A scripted finger event (phase and position; the runner works out deltas).</summary>
    internal sealed record TouchStep(int Frame, int Line, Touch Touch) : Step(Frame, Line);

    /// <summary>The script pauses here until a log line containing <see cref="Text"/> has been written.</summary>
    internal sealed record WaitStep(int Frame, int Line, string Text) : Step(Frame, Line);

    /// <summary>The pointer to the centre of widget <see cref="Widget"/> of the shown panel <see cref="Panel"/>, pressed there when <see cref="Click"/>.</summary>
    internal sealed record WidgetStep(int Frame, int Line, string Panel, string Widget, bool Click) : Step(Frame, Line)
    {
        /// <summary>The line's action and target, as written.</summary>
        public override string ToString() => $"{(Click ? "click" : "move")} {Panel}/{Widget}";
    }

    /// <summary>The frame saved as a PNG at <see cref="Path"/> (absolute).</summary>
    internal sealed record ScreenshotStep(int Frame, int Line, string Path) : Step(Frame, Line);

    /// <summary>The Player ends after this frame.</summary>
    internal sealed record QuitStep(int Frame, int Line) : Step(Frame, Line);

    private readonly List<Step> steps = [];
    private readonly string folder;

    private InputScript(string path)
    {
        File = path;
        folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
    }

    /// <summary>The script file, as given.</summary>
    public string File { get; }

    /// <summary>The steps in play order: by frame, lines of one frame in file order.</summary>
    public IReadOnlyList<Step> Steps => steps;

    /// <summary>The number of events (a click counts two).</summary>
    public int Count { get; private set; }

    /// <summary>Reads and checks a script; a bad line throws <see cref="UsageException"/> naming the file and line.</summary>
    public static InputScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = System.IO.File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--input-script: \"{path}\" cannot be read: {e.Message}");
        }
        var script = new InputScript(path);
        var touchFrames = new HashSet<(int Frame, int Finger)>();
        WaitStep? lastWait = null;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                script.AddLine(line, i + 1, touchFrames);
                // Steps play in frame order; a line after a wait that names an earlier frame would
                // play before the wait, which its place in the file says it must not.
                var added = script.steps[^1];
                if (lastWait is not null && added.Frame < lastWait.Frame)
                    throw new FormatException($"frame {added.Frame} comes before the wait on line {lastWait.Line} (frame {lastWait.Frame}); a line after a wait names its frame or a later one");
                if (added is WaitStep wait)
                    lastWait = wait;
            }
            catch (FormatException e)
            {
                throw new UsageException($"--input-script: {path}:{i + 1}: {e.Message}");
            }
        }
        // Stable: the lines of one frame keep their order.
        var ordered = script.steps.OrderBy(s => s.Frame).ToList();
        script.steps.Clear();
        script.steps.AddRange(ordered);
        return script;
    }

    private void AddLine(string line, int number, HashSet<(int Frame, int Finger)> touchFrames)
    {
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
            throw new FormatException("expected \"<frame> <action> …\"");
        var frame = Whole(parts[0], "frame", 1);
        var rest = parts.Length > 2 ? parts[2].Trim() : string.Empty;
        var args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        switch (parts[1])
        {
            case "move" or "click" when args.Length == 1 && rest.Contains('/', StringComparison.Ordinal):
                var slash = rest.IndexOf('/', StringComparison.Ordinal);
                var panel = rest[..slash];
                var widget = rest[(slash + 1)..];
                if (panel.Length == 0 || widget.Length == 0)
                    throw new FormatException($"expected \"{parts[1]} PANEL/WIDGET\" (a template name and a widget name), not \"{rest}\"");
                var click = parts[1] == "click";
                steps.Add(new WidgetStep(frame, number, panel, widget, click));
                Count += click ? 2 : 1;
                break;
            case "move":
                if (args.Length != 2)
                    throw new FormatException("expected \"move X Y\" or \"move PANEL/WIDGET\"");
                var to = Point(args);
                Add(frame, number, s => s.mousePosition = to, placesPointer: true);
                break;
            case "down":
                var pressed = Button(args);
                Add(frame, number, s => s.PressMouseButton(pressed));
                break;
            case "up":
                var released = Button(args);
                Add(frame, number, s => s.ReleaseMouseButton(released));
                break;
            case "click":
                if (args.Length != 2)
                    throw new FormatException("expected \"click X Y\" or \"click PANEL/WIDGET\"");
                var at = Point(args);
                Add(frame, number, s =>
                {
                    s.mousePosition = at;
                    s.PressMouseButton(0);
                }, placesPointer: true, nextFrame: s => s.ReleaseMouseButton(0));
                Count++;
                break;
            case "keydown":
                var down = Key(args);
                // As the window's own keyboard does, a backspace also goes into the typed text, where
                // text fields take it (they read Return as a key themselves).
                Add(frame, number, down == KeyCode.Backspace ? s =>
                {
                    s.PressKey(down);
                    s.AddText("\b");
                } : s => s.PressKey(down));
                break;
            case "keyup":
                var up = Key(args);
                Add(frame, number, s => s.ReleaseKey(up));
                break;
            case "text":
                if (rest.Length == 0)
                    throw new FormatException("\"text\" needs the text to type");
                var typed = parts[2];
                Add(frame, number, s => s.AddText(typed));
                break;
            case "scroll":
                var delta = Point(args);
                Add(frame, number, s => s.AddScroll(delta));
                break;
            case "touch":
                var touch = TouchEvent(args);
                if (!touchFrames.Add((frame, touch.fingerId)))
                    throw new FormatException($"finger {touch.fingerId} already has an event at frame {frame}");
                steps.Add(new TouchStep(frame, number, touch));
                Count++;
                break;
            case "wait":
                if (rest.Length == 0)
                    throw new FormatException("\"wait\" needs the text of the log line to wait for");
                steps.Add(new WaitStep(frame, number, rest));
                break;
            case "screenshot":
                if (rest.Length == 0)
                    throw new FormatException("\"screenshot\" needs the PNG file to write");
                var shot = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, rest));
                if (Directory.Exists(shot))
                    throw new FormatException($"\"{shot}\" is a folder, not a file");
                steps.Add(new ScreenshotStep(frame, number, shot));
                break;
            case "quit":
                if (rest.Length != 0)
                    throw new FormatException("\"quit\" takes nothing after it");
                steps.Add(new QuitStep(frame, number));
                break;
            default:
                throw new FormatException($"unknown action \"{parts[1]}\" (move, down, up, click, keydown, keyup, text, scroll, touch, wait, screenshot, quit)");
        }
    }

    private void Add(int frame, int line, Action<InputSnapshot> change, bool placesPointer = false, Action<InputSnapshot>? nextFrame = null)
    {
        steps.Add(new InputStep(frame, line, change, placesPointer, nextFrame));
        Count++;
    }

    private static Touch TouchEvent(string[] args)
    {
        if (args.Length != 4)
            throw new FormatException("expected \"touch <id> <phase> <x> <y>\"");
        if (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id is < 0 or > 9)
            throw new FormatException($"the finger id is a whole number from 0 to 9, not \"{args[0]}\"");
        var phase = args[1].ToLowerInvariant() switch
        {
            "began" => TouchPhase.Began,
            "moved" => TouchPhase.Moved,
            "stationary" => TouchPhase.Stationary,
            "ended" => TouchPhase.Ended,
            "canceled" or "cancelled" => TouchPhase.Canceled,
            _ => throw new FormatException($"the phase is began, moved, stationary, ended or canceled, not \"{args[1]}\""),
        };
        var at = Point(args[2..]);
        return new Touch { fingerId = id, phase = phase, position = at, tapCount = 1 };
    }

    private static int Whole(string text, string what, int min)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new FormatException($"the {what} is a whole number from {min}, not \"{text}\"");
        return n;
    }

    private static Vector2 Point(string[] args)
    {
        if (args.Length != 2
            || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            throw new FormatException("expected two numbers");
        return new Vector2(x, y);
    }

    private static int Button(string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) || b is < 0 or > 6)
            throw new FormatException("expected a mouse button from 0 to 6");
        return b;
    }

    private static KeyCode Key(string[] args)
    {
        if (args.Length != 1 || int.TryParse(args[0], out _) || !Enum.TryParse<KeyCode>(args[0], ignoreCase: true, out var key))
            throw new FormatException($"expected a key name (Return, A, Escape, …), not \"{string.Join(' ', args)}\"");
        return key;
    }
}
