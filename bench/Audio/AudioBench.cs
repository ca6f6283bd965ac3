/*
 * Creates an engine whose two data paths share one temporary folder, with console logging off; the
 * caller owns it and must dispose it.
 */
using HostEngine;

namespace Bench.Audio;

/// <summary>The headless engine the audio benchmarks run in.</summary>
internal static class AudioBench
{
    public static Engine CreateEngine()
    {
        var data = Path.Combine(Path.GetTempPath(), "vv-bench-audio");
        var engine = Engine.Create(new HeadlessBackend(), new EngineOptions { persistentDataPath = data, packagedDataPath = data });
        LogSinks.Console = false;
        return engine;
    }
}
