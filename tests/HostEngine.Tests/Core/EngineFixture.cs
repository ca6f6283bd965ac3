using HostEngine;

namespace HostEngine.Tests.Core;

/// <summary>A headless engine on a manual clock: each <see cref="Step"/> advances time, then runs one frame.</summary>
internal sealed class EngineFixture : IDisposable
{
    public EngineFixture(string? dataPath = null)
    {
        Clock = new ManualClock();
        // The data folder sits one level down in a folder of this fixture's own, so tests can put
        // files beside it (outside the data folder) without touching anything shared.
        ownedRoot = dataPath is null ? Directory.CreateTempSubdirectory("hostengine-tests-").FullName : null;
        DataPath = dataPath ?? Path.Combine(ownedRoot!, "data");
        Engine = Engine.Create(new HeadlessBackend(Clock), new EngineOptions { persistentDataPath = DataPath, packagedDataPath = DataPath });
    }

    private readonly string? ownedRoot;

    public ManualClock Clock { get; }

    public Engine Engine { get; }

    public string DataPath { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60.0)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    public void Steps(int frames, double seconds = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
            Step(seconds);
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(ownedRoot ?? DataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>Records lifecycle calls of test behaviours, in order.</summary>
internal static class Journal
{
    public static readonly List<string> Entries = [];

    public static void Add(string entry) => Entries.Add(entry);

    public static void Clear() => Entries.Clear();
}
