/*
 * Makes a small game folder from texts held in the code. Execute checks the target, draws a random
 * script key, lets Files compose the texts in memory and writes them to a temporary folder that is
 * renamed into place. Commands builds the shell lines that appear both in the README and on the
 * console, and MainPanel fills the game's name into the panel template. The key is stored only in
 * the game's sdk.json, beside Assets/, where "vv build" looks for it.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace VuziVevide.Tool;

/// <summary>
/// "vv new": a minimal game folder that builds and runs: the two script modules the shell starts
/// with, one panel template, the desktop SDK answer with a freshly made script key, and a README
/// that says how to build and run it.
/// </summary>
internal sealed class NewCommand : ICommand
{
    public CommandSyntax Syntax { get; } = new(
        "new", "make a minimal game folder that builds and runs",
        ("DIR", "the game folder to make; it must not exist yet (or be empty)"),
        """
        Writes DIR/Assets (Lua/Base/Base.lua, Lua/Startup.lua, Arts/Prefabs/UI/MainPanel.prefab),
        DIR/sdk.json with a new random script key, and DIR/README.md with the commands that build
        and run it.
        """,
        new CommandOption("--name", "NAME", "the application name in its sdk.json (default: the folder's name)"));

    public int Execute(CommandArguments args, TextWriter output, TextWriter error)
    {
        var given = args.Positional!;
        // The absolute path gives a usable default name even for "." or "demo/": "." inside
        // /work/demo becomes /work/demo, and the name is "demo". The path as typed is kept for
        // messages and for the commands, which then stay relative if the user wrote them so.
        var dir = Path.GetFullPath(given);
        var name = args.Text("--name") ?? Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar));
        // Also covers the default: the root folder has no last part and gives an empty name.
        // Control characters are refused because the name lands in a README heading and a console
        // line, where a line break would split the text.
        if (name.Length == 0 || name.Any(char.IsControl))
            throw new UsageException("--name must be a non-empty text without control characters");
        if (File.Exists(dir))
            throw new ToolException($"{given}: is a file");
        // Any() stops at the first entry, so a large folder is not listed in full. An existing
        // empty folder passes and is replaced further down.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            throw new ToolException($"{given}: the folder exists and is not empty; vv new writes only into a new folder");

        // The key enciphers the game's scripts; each game gets its own, never a shared built-in one.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(8));
        // The texts are complete before the disk is touched, so the writing below can fail only
        // for reasons of the file system.
        var files = Files(name, given, key);

        // Everything is written into a sibling folder first and moved into place at the end, so a
        // failure leaves no half-made game folder behind.
        var staging = dir.TrimEnd(Path.DirectorySeparatorChar) + ".vv-new-" + Environment.ProcessId;
        try
        {
            foreach (var (relative, text) in files)
            {
                var path = Path.Combine(staging, relative);
                // Called for each file because the files lie at different depths; for a folder
                // that exists it does nothing. The first call also creates the staging folder and
                // any missing parents of the target, since both share the same parent.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }

            // Directory.Move refuses a target that exists, so the empty folder has to go first.
            // The delete is not recursive on purpose: if something was put into the folder since
            // the check above, it throws, the catch below clears the staging folder and the user's
            // files stay.
            if (Directory.Exists(dir))
                Directory.Delete(dir);
            // The staging folder is a sibling of the target, so this is normally a plain rename
            // within one volume, and the game appears complete in one step.
            Directory.Move(staging, dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure may have come before the first folder was made, hence the test. The
            // whole staging folder can be deleted because it holds only what this run wrote.
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
            throw new ToolException($"{given}: cannot make the game folder ({e.Message})", e);
        }

        output.WriteLine($"made the game \"{name}\" in {given}:");
        // The keys come in ordinal order, not in the order they are written in Files: .gitignore,
        // then the Assets files, README.md and sdk.json.
        foreach (var relative in files.Keys)
            output.WriteLine("  " + Path.Combine(given, relative));
        output.WriteLine();
        output.WriteLine("build and run it (from the repository root):");
        // Made by the same method and from the same path as those in the README, so the console
        // and the README show identical lines.
        var commands = Commands(given);
        output.WriteLine("  " + commands[0]);
        output.WriteLine("  " + commands[1]);
        output.WriteLine();
        output.WriteLine("or build it, run it and rebuild it on every change of Assets/, in one:");
        output.WriteLine("  " + commands[2]);
        return CommandLine.Ok;
    }

    /// <summary>
    /// The commands that build the game, run it in the Player and run it with the edit-run loop, as
    /// written in its README. The build takes the script key from the sdk.json beside Assets/, so the
    /// key is in one place only; the game keeps its own data folder under build/.
    /// </summary>
    internal static string[] Commands(string dir)
    {
        // The trailing slash is cut so that "demo/" does not give "demo//Assets". Only the folder
        // is quoted and the rest is appended outside the quotes, which a shell joins into one
        // word: 'my game'/Assets is a single argument.
        var d = Quote(dir.TrimEnd('/'));
        var run = $"./run.sh --content {d}/build/content --sdk {d}/sdk.json --data {d}/build/data";
        // Callers pick the entries by position: 0 builds, 1 runs, 2 runs and rebuilds on changes.
        // Keep that order, or change Execute and the README text along with it. The third is the
        // second with --watch added, so a change to the run options reaches both.
        return
        [
            $"./vv build {d}/Assets --out {d}/build/content --version 0.1.0",
            run,
            $"{run} --watch {d}/Assets",
        ];
    }

    /// <summary>
    /// Leaves a path bare when it holds only letters, digits and / . _ -, and puts anything else in
    /// single quotes for a POSIX shell. A quote inside cannot be escaped there, so it closes the
    /// string, adds an escaped quote and opens it again: it's becomes 'it'\''s'. Letters outside
    /// ASCII count as letters and stay bare.
    /// </summary>
    private static string Quote(string path) =>
        path.All(c => char.IsLetterOrDigit(c) || c is '/' or '.' or '_' or '-') ? path : "'" + path.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    /// <summary>
    /// Maps each file's path, relative to the game folder, to its full text; nothing is written
    /// here. The dir argument serves only the commands in the README. A new entry is written and
    /// listed by Execute without further change.
    /// </summary>
    private static SortedDictionary<string, string> Files(string name, string dir, string key)
    {
        var sdk = JsonSerializer.Serialize(new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["name"] = name,
            ["group"] = "dev",
            ["channel"] = "desktop",
            ["majorVersion"] = "0",
            ["minorVersion"] = "1",
            ["url"] = "http://127.0.0.1:8600",
            ["key"] = key,
        }, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var commands = Commands(dir);
        // The README is an interpolated literal, while the Lua modules are plain ones because
        // their tables are full of braces. Startup.lua finds the panel and its widgets by the
        // names "MainPanel", "Clicks" and "ClickButton", so renaming one in the template means
        // renaming it in the script too.
        return new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["README.md"] = $"""
                # {name}

                A game for the VuziVevide shell, made with `vv new`. Build it and run it in the Player
                (from the repository root):

                ```sh
                {commands[0]}
                {commands[1]}
                ```

                `vv build` enciphers the Lua modules with the script key of `sdk.json` (beside `Assets/`), the
                key the Player deciphers them with (`--sdk`). The Player keeps this game's preferences in
                `build/data`.

                Edit and see it at once: with `--watch` the Player builds the content itself, rebuilds it when
                a file under `Assets/` changes and restarts the scripts, with the window open:

                ```sh
                {commands[2]}
                ```

                - `Assets/Lua/Base/Base.lua` runs first and hands the shell its `HostCallbacks`.
                - `Assets/Lua/Startup.lua` runs next: the game starts here (it opens the main panel).
                - `Assets/Arts/Prefabs/UI/MainPanel.prefab` is the panel, in the template format; it fades in
                  on `Show` and out on `Close`.

                """,
            ["sdk.json"] = sdk + "\n",
            [".gitignore"] = "build/\n",
            ["Assets/Lua/Base/Base.lua"] = """
                -- Runs first, before Startup: the global AppSettings is set already ({isEditor, isAndroid, isIOS}).
                -- The table HostCallbacks is read once, right after this module; the shell calls its functions.
                local Debug = CS.HostEngine.Debug

                Game = { frames = 0 }

                HostCallbacks = {
                    -- Every frame, before the UI is updated.
                    Update = function(deltaTime)
                        Game.frames = Game.frames + 1
                        if Game.onUpdate then
                            Game.onUpdate(deltaTime)
                        end
                    end,
                    -- Every frame, after everything else has run.
                    LateUpdate = function(deltaTime) end,
                    -- Every physics step.
                    FixedUpdate = function(fixedDeltaTime) end,
                    -- The last script call of the frame.
                    RefresLuaUI = function(deltaTime) end,
                    -- An event of the native SDK (a JSON text).
                    OnSdkCallback = function(json)
                        Debug.Log("Game: SDK event " .. json)
                    end,
                    -- The answer to SdkManager.Call (a JSON text).
                    OnSdkResponse = function(json) end,
                }

                Debug.Log("Game: Base loaded")

                """,
            ["Assets/Lua/Startup.lua"] = """
                -- The game starts here: opens the main panel (it fades in) and counts the clicks of its button.
                local Debug = CS.HostEngine.Debug
                local HE = CS.HostEngine
                local VV = CS.VuziVevide

                local PanelLayer = 10
                -- The Player's start scene shows a spinning cube until a game takes over: this one does not need it.
                local cube = HE.GameObject.Find("Demo Cube")
                if cube ~= nil then
                    cube:SetActive(false)
                end
                -- The game's layer, made before any panel goes into it: a panel loaded into a layer never added
                -- lands on the canvas itself. A restart of the scripts destroys the layers with their panels, so
                -- each run of Startup adds it once.
                VV.UIManager.AddLayer(PanelLayer, "GameLayer")

                local panel = VV.UIManager.LoadPanel("MainPanel", PanelLayer)
                if panel == nil then
                    Debug.LogError("Game: the main panel could not be loaded")
                    return
                end

                local clicks = 0
                local label = panel:GetWidget("Clicks", HE.Text)
                panel:GetWidget("ClickButton", HE.Button).onClick:AddListener(function()
                    clicks = clicks + 1
                    label.text = "Clicks: " .. clicks
                    Debug.Log("Game: button clicked " .. clicks)
                end)
                panel:Show(true, function()
                    Debug.Log("Game: main panel shown")
                end)
                Debug.Log("Game: Startup running on content " .. tostring(VV.BundleManager.GetPatchVersion()))

                """,
            ["Assets/Arts/Prefabs/UI/MainPanel.prefab"] = MainPanel(name),
        };
    }

    /// <summary>
    /// Returns the panel template with the game's name as its title. The name is serialized first,
    /// which adds the surrounding quotes and escapes what JSON requires: My "Game" becomes "My
    /// \"Game\"". That is why TITLE stands without quotes in the template.
    /// </summary>
    private static string MainPanel(string name)
    {
        var title = JsonSerializer.Serialize(name, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // The replacement at the end is case-sensitive, so it hits the TITLE placeholder and not
        // the node named "Title"; avoid that upper-case word elsewhere in the template. Numbers
        // under "ref" point to the component with the same "id": 1 is the panel's tween and 2 the
        // button's image, so each pair must be changed together. The panel starts inactive, and
        // Startup.lua shows it once the click handler is attached.
        return """
            {
              "name": "MainPanel",
              "layer": 5,
              "active": false,
              "components": [
                {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
                {"type": "UIComponent", "fields": {"controllers": [{"name": "面板动画", "states": ["显示", "隐藏"], "state": 0}], "tweens": [{"ref": 1}]}},
                {"type": "进场动画", "id": 1, "fields": {"fadeIn": true, "fadeOut": true, "type": "CubicOut", "duration": 0.25}}
              ],
              "children": [
                {
                  "name": "Window",
                  "layer": 5,
                  "components": [
                    {"type": "RectTransform", "fields": {"sizeDelta": [640, 360]}},
                    {"type": "Image", "fields": {"color": [0.16, 0.2, 0.3, 1]}}
                  ],
                  "children": [
                    {
                      "name": "Title",
                      "layer": 5,
                      "components": [
                        {"type": "RectTransform", "fields": {"sizeDelta": [600, 60], "anchoredPosition3D": [0, 120, 0]}},
                        {"type": "Text", "fields": {"text": TITLE, "fontSize": 36, "alignment": "MiddleCenter", "color": [1, 1, 1, 1], "raycastTarget": false}}
                      ]
                    },
                    {
                      "name": "Clicks",
                      "layer": 5,
                      "components": [
                        {"type": "RectTransform", "fields": {"sizeDelta": [600, 40], "anchoredPosition3D": [0, 40, 0]}},
                        {"type": "Text", "fields": {"text": "Clicks: 0", "fontSize": 24, "alignment": "MiddleCenter", "color": [0.85, 0.9, 1, 1], "raycastTarget": false}}
                      ]
                    },
                    {
                      "name": "ClickButton",
                      "layer": 5,
                      "components": [
                        {"type": "RectTransform", "fields": {"sizeDelta": [240, 64], "anchoredPosition3D": [0, -80, 0]}},
                        {"type": "Image", "fields": {"color": [0.3, 0.52, 0.9, 1]}, "id": 2},
                        {"type": "Button", "fields": {"targetGraphic": {"ref": 2}}}
                      ],
                      "children": [
                        {
                          "name": "Label",
                          "layer": 5,
                          "components": [
                            {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
                            {"type": "Text", "fields": {"text": "Click me", "fontSize": 24, "alignment": "MiddleCenter", "color": [1, 1, 1, 1], "raycastTarget": false}}
                          ]
                        }
                      ]
                    }
                  ]
                }
              ]
            }

            """.Replace("TITLE", title, StringComparison.Ordinal);
    }
}
