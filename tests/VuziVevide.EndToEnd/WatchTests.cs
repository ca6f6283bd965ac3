using System.Diagnostics;
using System.Text;

namespace VuziVevide.EndToEnd;

/// <summary>"--watch": a change of the game's sources reaches the running Player without a new start.</summary>
public sealed class WatchTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    /// <summary>A Player running headless until stopped, whose output can be waited on line by line.</summary>
    private sealed class RunningPlayer : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder log = new();
        private readonly List<(string text, TaskCompletionSource done)> waits = [];

        public RunningPlayer(IEnumerable<string> args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(PlayerProcess.PlayerDll);
            foreach (var a in args)
                info.ArgumentList.Add(a);
            process = Process.Start(info) ?? throw new InvalidOperationException("the Player did not start");
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Log
        {
            get { lock (log) return log.ToString(); }
        }

        private void Add(string? line)
        {
            if (line is null)
                return;
            lock (log)
            {
                log.AppendLine(line);
                foreach (var w in waits.Where(w => line.Contains(w.text, StringComparison.Ordinal)).ToList())
                {
                    w.done.TrySetResult();
                    waits.Remove(w);
                }
            }
        }

        /// <summary>Waits until a line holding <paramref name="text"/> is printed after <paramref name="from"/> characters of the log.</summary>
        public async Task WaitFor(string text, int from = 0)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (log)
            {
                if (log.ToString(from, log.Length - from).Contains(text, StringComparison.Ordinal))
                    return;
                waits.Add((text, done));
            }

            try
            {
                await done.Task.WaitAsync(Timeout);
            }
            catch (TimeoutException)
            {
                throw new TimeoutException($"no line with \"{text}\" within {Timeout}; the log:\n{Log}");
            }
        }

        /// <summary>Waits for the Player to end (the scripts quit it) and returns its exit code.</summary>
        public async Task<int> Exited()
        {
            await process.WaitForExitAsync().WaitAsync(Timeout);
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    [Fact]
    public async Task A_changed_module_restarts_the_scripts_a_broken_one_keeps_them_and_the_data_folder_stays()
    {
        var game = Path.Combine(PlayerProcess.TempDir(), "Watched");
        var made = await NewGameTests.RunVv("new", game);
        Assert.True(made.code == 0, made.error);
        var startup = Path.Combine(game, "Assets", "Lua", "Startup.lua");
        // Counts the runs in the persistent folder: a restart that kept it counts on.
        File.AppendAllText(startup, """

            local runs = HE.PlayerPrefs.GetInt("runs", 0) + 1
            HE.PlayerPrefs.SetInt("runs", runs)
            HE.PlayerPrefs.Save()
            Debug.Log("Game: run " .. runs .. " of " .. (Game.edition or "the first edition"))

            """);
        var data = PlayerProcess.TempDir();

        // Frames headless are far faster than real time: the scripts end the run themselves, not a frame count.
        using var player = new RunningPlayer(["--headless", "--frames", "2000000000", "--watch", Path.Combine(game, "Assets"),
            "--content", Path.Combine(game, "build", "content"), "--sdk", Path.Combine(game, "sdk.json"), "--data", data]);
        await player.WaitFor("Game: run 1 of the first edition");
        await player.WaitFor("watch: watching");

        // A syntax error: the rebuild fails naming the file and line, and the running scripts stay.
        var mark = player.Log.Length;
        var good = File.ReadAllText(startup);
        File.WriteAllText(startup, good + "\nlocal broken = (\n");
        await player.WaitFor("watch: the rebuild failed, the running content stays:", mark);
        Assert.Contains("Startup.lua:", player.Log[mark..]);
        Assert.DoesNotContain("watch: restarting the scripts", player.Log[mark..]);

        // Fixed, with a change: the content is rebuilt and the scripts restart on it, with the data kept;
        // the second edition then quits the Player.
        mark = player.Log.Length;
        File.WriteAllText(startup, "Game.edition = \"the second edition\"\n" + good + "\nHE.Application.Quit()\n");
        await player.WaitFor("Game: run 2 of the second edition", mark);
        var after = player.Log[mark..];
        Assert.Contains("watch: restarting the scripts", after);
        Assert.Contains("Game: Base loaded", after);

        Assert.Equal(0, await player.Exited());
        Assert.NotEmpty(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("inside", "lies inside the watched sources")]
    public async Task Watch_refuses_a_folder_it_cannot_use(string what, string message)
    {
        var root = PlayerProcess.TempDir();
        var assets = Path.Combine(root, "Assets");
        Directory.CreateDirectory(assets);
        var args = what == "missing"
            ? new[] { "--headless", "--frames", "1", "--watch", Path.Combine(root, "nothing") }
            : ["--headless", "--frames", "1", "--watch", assets, "--content", Path.Combine(assets, "build")];
        var result = await PlayerProcess.RunAsync(args, Timeout);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--watch: ", result.Error);
        Assert.Contains(message, result.Error);
    }
}
