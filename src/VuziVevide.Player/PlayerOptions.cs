/*
 * Turns the command line into one immutable settings record, or throws at the first argument it
 * cannot accept. Parse starts from the property defaults, walks the arguments once and swaps in a
 * changed copy of the record for each option. The cross-checks run only after that walk, so the
 * order of the options does not affect them. They lean on PlayerPaths for the path rules, and the
 * input script is loaded last, once the other checks have passed. Nothing is created or written
 * here.
 */
using System.Globalization;

namespace VuziVevide.Player;

/// <summary>The Player's command line: every option, its default, and the checks on its value.</summary>
internal sealed record PlayerOptions
{
    /// <summary>
    /// The default is anchored to the program's own folder, whatever the working directory is. A
    /// path typed on the command line is instead resolved against the working directory by
    /// Path.GetFullPath.
    /// </summary>
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Tells a typed content folder from the default one, which the path alone cannot show. Without
    /// --watch, a typed folder must exist, while a missing default folder passes Parse.
    /// </summary>
    public bool ContentGiven { get; init; }
    public string DataDir { get; init; } = HostEngine.EngineOptions.DefaultPersistentPath();
    public string? SdkFile { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Zero means that --frames was not given: the parser accepts values from 1, so a typed 0 is
    /// refused.
    /// </summary>
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? LogFile { get; init; }
    /// <summary>
    /// Only a flag: parsing goes on after it, so a bad argument beside --help still throws.
    /// </summary>
    public bool Help { get; init; }
    public string CrashId { get; init; } = string.Empty;
    public string CrashKey { get; init; } = string.Empty;
    public bool AllowBinaryChunks { get; init; }
    public bool DebugDraw { get; init; }
    public string? SdkEventFile { get; init; }
    public string? InputScriptFile { get; init; }
    /// <summary>
    /// Stays null until the last step of Parse, which loads it from InputScriptFile.
    /// </summary>
    public InputScript? Input { get; init; }
    public string? AudioCapture { get; init; }
    public string? WatchDir { get; init; }

    /// <summary>The SDK answer file: the one given, else "sdk.json" in the content folder.</summary>
    public string SdkPath => SdkFile ?? Path.Combine(ContentDir, "sdk.json");

    /// <summary>
    /// Plain text with no link to the code: a new option, or a changed default such as 1280 by 720,
    /// has to be edited here as well as in the properties and the switch.
    /// </summary>
    public const string Usage = """
        Usage: VuziVevide.Player [options]

          --content DIR       packaged (read-only) content folder (default: the demo content next to the program)
          --data DIR          persistent (writable) data folder (default: VuziVevide in the user's local data folder)
          --sdk FILE          desktop SDK answer: application information, content-server address, script key
                              (default: sdk.json in the content folder)
          --headless          no window and no sound; each frame advances 1/60 s
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG when quitting
          --width W           window width in pixels (default 1280)
          --height H          window height in pixels (default 720)
          --log FILE          also write the log to FILE
          --crash-id ID       crash-report application id (default empty: crash reporting off)
          --crash-key KEY     crash-report application key (default empty: crash reporting off);
                              reports are JSON files in the data folder's crash-reports/
          --allow-binary-chunks
                              let the module loader run precompiled Lua chunks (default: source text only)
          --sdk-event FILE    SDK events: each line appended to FILE (one JSON text per line) is raised
                              as one event to the scripts; lines already there are raised at start
          --input-script FILE
                              timed input events applied on top of the polled input, one per line:
                              "<frame> move X Y", "<frame> down|up BUTTON", "<frame> click X Y",
                              "<frame> keydown|keyup KEY", "<frame> text TEXT", "<frame> scroll DX DY",
                              "<frame> touch ID PHASE X Y", "<frame> wait TEXT" (pause until a log line
                              holds TEXT), "<frame> click|move PANEL/WIDGET", "<frame> screenshot FILE",
                              "<frame> quit" (frames from 1, pixels with the origin at the bottom left;
                              the same in a window)
          --audio-capture FILE.wav
                              also write everything the sound mixer produced to FILE.wav (16-bit stereo,
                              48 kHz), headless or in a window; the file is complete when the Player quits
          --watch SRC         development: build the content folder from the Assets/ sources SRC, then
                              rebuild it when they change and restart the scripts, the window open
          --debug-draw        outline the colliders and the camera rig's targets in the world
          --help              show this text

        Exit codes: 0 done, 1 failure (a failed boot, a path that cannot be used), 2 bad command line,
        3 no display available.
        """;

    /// <summary>Parses the arguments; a bad one throws <see cref="UsageException"/> naming it.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        // Each option replaces this record with a copy, so when one is repeated the last wins:
        // "--width 800 --width 900" gives 900.
        var o = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits "--name=value" at the first equals sign, so "--crash-key=a=b" keeps "a=b" as
            // its value. The index must exceed 2 for the name to have at least one character:
            // "--frames=10" splits at 8, while "--=x" has its sign at 2, stays whole and ends as
            // an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=', StringComparison.Ordinal) is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Shares i, arg and inline with the loop. Without an inline value it moves i, so an
            // option may call it only once; a second call would swallow the following argument.
            string Value()
            {
                if (inline is not null)
                    return inline;
                // A following argument that starts with two dashes counts as the next option, so
                // "--log --headless" reports a missing value. Such a value can still be given
                // inline, as in "--log=--name".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                // Moves i onto the value, so that the loop's own increment then steps past it.
                return args[++i];
            }
            int Number(int min, int max)
            {
                var text = Value();
                // Text that overflows an int fails to parse and gets the same message as one out
                // of range. The invariant culture keeps the result independent of the machine's
                // regional settings.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new UsageException($"{arg} takes a whole number from {min} to {max}, not \"{text}\"");
                return n;
            }
            // Names match exactly, case included. The last arm quotes args[i], the argument as
            // typed with any inline value; no value has been read there, so i still points at it.
            o = arg switch
            {
                "--content" => o with { ContentDir = Path.GetFullPath(Value()), ContentGiven = true },
                "--data" => o with { DataDir = Path.GetFullPath(Value()) },
                "--sdk" => o with { SdkFile = Path.GetFullPath(Value()) },
                "--headless" => NoValue(o with { Headless = true }, inline, arg),
                "--frames" => o with { Frames = Number(1, int.MaxValue) },
                "--screenshot" => o with { Screenshot = Path.GetFullPath(Value()) },
                "--width" => o with { Width = Number(64, 16384) },
                "--height" => o with { Height = Number(64, 16384) },
                "--log" => o with { LogFile = Path.GetFullPath(Value()) },
                "--crash-id" => o with { CrashId = Value() },
                "--crash-key" => o with { CrashKey = Value() },
                "--allow-binary-chunks" => NoValue(o with { AllowBinaryChunks = true }, inline, arg),
                "--sdk-event" => o with { SdkEventFile = Path.GetFullPath(Value()) },
                "--input-script" => o with { InputScriptFile = Path.GetFullPath(Value()) },
                "--audio-capture" => o with { AudioCapture = Path.GetFullPath(Value()) },
                "--watch" => o with { WatchDir = Path.GetFullPath(Value()) },
                "--debug-draw" => NoValue(o with { DebugDraw = true }, inline, arg),
                "--help" or "-h" => NoValue(o with { Help = true }, inline, arg),
                _ => throw new UsageException($"unknown option \"{args[i]}\""),
            };
        }
        // A watched game's content folder is the build's output: it may not exist yet.
        if (o.ContentGiven && o.WatchDir is null)
            PlayerPaths.RequireFolder("--content", o.ContentDir);
        else if (File.Exists(o.ContentDir))
            throw new UsageException($"--content: \"{o.ContentDir}\" is a file, not a folder");
        if (o.SdkFile is not null)
            PlayerPaths.RequireFile("--sdk", o.SdkFile);
        // The event file may be missing at start, but its parent folder must already exist.
        if (o.SdkEventFile is not null)
            PlayerPaths.RequireFilePlace("--sdk-event", o.SdkEventFile);
        if (o.Screenshot is not null)
            PlayerPaths.RequireNotFolder("--screenshot", o.Screenshot);
        if (o.AudioCapture is not null)
            PlayerPaths.RequireNotFolder("--audio-capture", o.AudioCapture);
        if (o.WatchDir is not null)
        {
            PlayerPaths.RequireFolder("--watch", o.WatchDir);
            // Content built inside the watched folder would be a change of its own, rebuilding without end.
            var relative = Path.GetRelativePath(o.WatchDir, o.ContentDir);
            // Inside or outside is read from the relative path. With sources in /a/src, content in
            // /a/src/out gives "out" and is refused, as is the same folder, which gives ".";
            // /a/out gives "../out" and passes. A rooted result means there is no relative route,
            // as between two Windows drives, so it passes too.
            if (relative == "." || !(relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)))
                throw new UsageException($"--watch: the content folder \"{o.ContentDir}\" lies inside the watched sources \"{o.WatchDir}\"; build it elsewhere (--content)");
        }
        if (o.InputScriptFile is not null)
        {
            // Checked before loading, so a missing script or a folder is reported as a usage
            // mistake that names the option.
            PlayerPaths.RequireFile("--input-script", o.InputScriptFile);
            o = o with { Input = InputScript.Load(o.InputScriptFile) };
        }
        return o;
    }

    /// <summary>
    /// Guards the switches that are on by their presence: "--headless=1" throws here. In
    /// "--headless 1" the "1" is left for the next turn of the loop, which rejects it as an unknown
    /// option.
    /// </summary>
    private static PlayerOptions NoValue(PlayerOptions o, string? inline, string arg) =>
        inline is null ? o : throw new UsageException($"{arg} takes no value");
}

/// <summary>A command-line mistake; the Player prints it with the usage and exits with code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
