/*
 * Starts a headless engine over a fresh temporary folder and collects its log messages in Log
 * until Dispose detaches the handler, stops the engine and deletes the folder.
 */
using HostEngine;

namespace VuziVevide.Tests;

/// <summary>A headless engine with its own packaged and data folders, and a record of the log.</summary>
internal sealed class ShellFixture : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; the event is
    /// static and would otherwise go on filling this list.
    /// </summary>
    private readonly Application.LogCallback onLog;

    public ShellFixture()
    {
        Root = Directory.CreateTempSubdirectory("vuzivevide-tests-").FullName;
        Packaged = Path.Combine(Root, "packaged");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Path.Combine(Packaged, "bundles"));
        Directory.CreateDirectory(Path.Combine(Data, "bundles"));
        Engine = Engine.Create(new HeadlessBackend(new ManualClock()), new EngineOptions { packagedDataPath = Packaged, persistentDataPath = Data });
        onLog = (condition, _, type) => Log.Add((type, condition));
        Application.logMessageReceived += onLog;
    }

    public string Root { get; }

    public string Packaged { get; }

    public string Data { get; }

    public Engine Engine { get; }

    public List<(LogType type, string text)> Log { get; } = [];

    public IEnumerable<string> Errors => Log.Where(l => l.type == LogType.Error).Select(l => l.text);

    public void Dispose()
    {
        Application.logMessageReceived -= onLog;
        Engine.Dispose();
        try
        {
            // Runs after the engine is disposed; a folder that still can't be deleted must not
            // fail the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
