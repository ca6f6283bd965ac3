// The Player: parses the command line, picks a backend, opens the start scene and runs the frame
// loop until the window closes, Ctrl+C, or the frame count is reached.
using HostEngine;
using VuziVevide.Player;

return PlayerMain.Run(args);

namespace VuziVevide.Player
{
    internal static class PlayerMain
    {
        public static int Run(string[] args)
        {
            PlayerOptions options;
            try
            {
                options = PlayerOptions.Parse(args);
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"VuziVevide.Player: {e.Message}");
                Console.Error.WriteLine(PlayerOptions.Usage);
                return 2;
            }
            if (options.Help)
            {
                Console.WriteLine(PlayerOptions.Usage);
                return 0;
            }
            try
            {
                return Play(options);
            }
            catch (PathException e)
            {
                Console.Error.WriteLine($"VuziVevide.Player: {e.Message}");
                return 1;
            }
            catch (PlatformUnavailableException e)
            {
                Console.Error.WriteLine($"VuziVevide.Player: {e.Message}");
                return 3;
            }
        }

        private static int Play(PlayerOptions options)
        {
            // Both before the engine starts: a path that cannot be used stops the Player with its reason.
            if (options.LogFile is not null)
                PlayerPaths.OpenForWriting("--log", options.LogFile, LogSinks.SetFile);
            PlayerPaths.PrepareWritableFolder("--data", options.DataDir);
            // Before the content is read: a watched game starts on content built from its sources now.
            ContentWatcher.Prepare(options);
            if (!Directory.Exists(options.ContentDir))
                Debug.LogWarning($"no content at \"{options.ContentDir}\": running the start scene alone (./run.sh builds the demo content)");

            // Chosen before the window opens: the backend draws its default text with it.
            var font = PlayerFonts.Find(options.ContentDir);
            Fonts.defaultFont = font;
            var backend = Backends.Create(options, font);
            using var engine = Engine.Create(backend, new EngineOptions
            {
                packagedDataPath = Directory.Exists(options.ContentDir) ? options.ContentDir : AppContext.BaseDirectory,
                persistentDataPath = options.DataDir,
                width = options.Width,
                height = options.Height,
                title = "VuziVevide",
                audioOutput = Backends.CreateAudio(options),
                audioCapturePath = options.AudioCapture,
            });
            Console.CancelKeyPress += (_, e) =>
            {
                // The frame loop ends after this frame and the Player shuts down normally.
                e.Cancel = true;
                Application.Quit();
            };

            // The desktop stand-in of the native SDK layer, and what the script host builds runtimes from.
            NativeSdk.Install(engine, options.SdkPath, options.SdkEventFile);
            LuaManager.bindings = VuziVevide.Bindings.ScriptBindings.Shared;
            LuaManager.allowBinaryChunks = options.AllowBinaryChunks;
            DebugDraw.showColliders = options.DebugDraw;

            StartScene.Register(options);
            Scenes.LoadScene(StartScene.Name);
            ContentWatcher.Start(options);
            engine.Run(options.Frames);

            var result = 0;
            if (backend is ScriptedInputBackend scripted)
                result = ScriptResult(scripted);
            if (options.Screenshot is not null && !backend.TakeScreenshot(options.Screenshot))
                result = 1;
            // The boot's own log line has said so already; the exit code tells whoever started the Player.
            if (Entrance.BootFailure is { } failure)
            {
                Console.Error.WriteLine($"VuziVevide.Player: the boot failed: {failure.Split('\n', 2)[0].TrimEnd()}");
                result = 1;
            }
            return result;
        }

        // A click that found nothing stopped the script: a mistake in it, as a bad line is (2). A wait
        // still waiting or a screenshot not written: the run did not do what it was asked (1).
        private static int ScriptResult(ScriptedInputBackend scripted)
        {
            if (scripted.Script.Failure is { } failure)
            {
                Console.Error.WriteLine($"VuziVevide.Player: {failure}");
                return 2;
            }
            var result = 0;
            if (scripted.Script.Waiting is { } wait)
            {
                var text = $"input script: still waiting for \"{wait.Text}\" (line {wait.Line})";
                InputScriptRunner.Log(text, error: true);
                result = 1;
            }
            if (scripted.ScreenshotFailed)
                result = 1;
            return result;
        }
    }
}
