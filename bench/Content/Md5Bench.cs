using System.Security.Cryptography;
using Bench.Targets;
using BenchmarkDotNet.Attributes;
using VuziVevide;

namespace Bench.Content;

/// <summary>MD5 of a 64 MiB file streamed from disk against the platform's MD5 of the same bytes in memory. Target: at least 0.9× the throughput.</summary>
public class Md5Bench
{
    private string file = "";
    private byte[] bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        bytes = new byte[64 << 20];
        new Random(7).NextBytes(bytes);
        file = Path.Combine(Path.GetTempPath(), "vv-bench-md5-" + Environment.ProcessId);
        File.WriteAllBytes(file, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(file);

    [Benchmark(Baseline = true)]
#pragma warning disable CA5351 // The manifest's checksum is MD5 by definition.
    public byte[] InMemory() => MD5.HashData(bytes);
#pragma warning restore CA5351

    [Benchmark, Target(1 / 0.9, Text = "≥ 0.9× rate")]
    public string GetMD5OfFile() => ResourceManager.GetMD5(file);
}
