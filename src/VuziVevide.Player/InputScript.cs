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
// Frames count from 1 (the first frame the Player runs). Blank lines and lines starting with "#" are skipped.
// The events go into a snapshot of their own, which ScriptedInputBackend merges with the polled input.
using System.Globalization;
using HostEngine;

namespace VuziVevide.Player;

/// <summary>A parsed input script: the changes to apply to each frame's input snapshot.</summary>
internal sealed class InputScript
{
    private readonly Dictionary<int, List<(Action<InputSnapshot> Change, bool PlacesPointer)>> byFrame = [];

    /// <summary>The number of events (a click counts two).</summary>
    public int Count { get; private set; }

    /// <summary>Reads and checks a script; a bad line throws <see cref="UsageException"/> naming the file and line.</summary>
    public static InputScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--input-script: \"{path}\" cannot be read: {e.Message}");
        }
        var script = new InputScript();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            try
            {
                script.AddLine(line);
            }
            catch (FormatException e)
            {
                throw new UsageException($"--input-script: {path}:{i + 1}: {e.Message}");
            }
        }
        return script;
    }

    private void AddLine(string line)
    {
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
            throw new FormatException("expected \"<frame> <action> …\"");
        var frame = Whole(parts[0], "frame", 1);
        var rest = parts.Length > 2 ? parts[2] : string.Empty;
        var args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        switch (parts[1])
        {
            case "move":
                var to = Point(args);
                Add(frame, s => s.mousePosition = to, placesPointer: true);
                break;
            case "down":
                var pressed = Button(args);
                Add(frame, s => s.PressMouseButton(pressed));
                break;
            case "up":
                var released = Button(args);
                Add(frame, s => s.ReleaseMouseButton(released));
                break;
            case "click":
                var at = Point(args);
                Add(frame, s =>
                {
                    s.mousePosition = at;
                    s.PressMouseButton(0);
                }, placesPointer: true);
                Add(frame + 1, s => s.ReleaseMouseButton(0));
                break;
            case "keydown":
                var down = Key(args);
                Add(frame, s => s.PressKey(down));
                break;
            case "keyup":
                var up = Key(args);
                Add(frame, s => s.ReleaseKey(up));
                break;
            case "text":
                if (rest.Length == 0)
                    throw new FormatException("\"text\" needs the text to type");
                Add(frame, s => s.AddText(rest));
                break;
            case "scroll":
                var delta = Point(args);
                Add(frame, s => s.AddScroll(delta));
                break;
            case "touch":
                var touch = TouchEvent(args);
                AddTouch(frame, touch);
                break;
            default:
                throw new FormatException($"unknown action \"{parts[1]}\" (move, down, up, click, keydown, keyup, text, scroll, touch)");
        }
    }

    private void Add(int frame, Action<InputSnapshot> change, bool placesPointer = false)
    {
        if (!byFrame.TryGetValue(frame, out var list))
            byFrame[frame] = list = [];
        list.Add((change, placesPointer));
        Count++;
    }

    private readonly Dictionary<int, List<Touch>> touchesByFrame = [];

    private void AddTouch(int frame, Touch touch)
    {
        if (!touchesByFrame.TryGetValue(frame, out var list))
            touchesByFrame[frame] = list = [];
        if (list.Exists(t => t.fingerId == touch.fingerId))
            throw new FormatException($"finger {touch.fingerId} already has an event at frame {frame}");
        list.Add(touch);
        Count++;
    }

    /// <summary>The scripted finger events of frame <paramref name="frame"/> (phase and position; no deltas yet).</summary>
    public IReadOnlyList<Touch> TouchesAt(int frame) => touchesByFrame.TryGetValue(frame, out var list) ? list : [];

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

    /// <summary>
    /// Applies the changes of frame <paramref name="frame"/> to <paramref name="snapshot"/>; true when
    /// one of them placed the pointer (a move or a click).
    /// </summary>
    public bool Apply(int frame, InputSnapshot snapshot)
    {
        var placed = false;
        if (byFrame.TryGetValue(frame, out var list))
        {
            foreach (var (change, placesPointer) in list)
            {
                change(snapshot);
                placed |= placesPointer;
            }
        }
        return placed;
    }
}
