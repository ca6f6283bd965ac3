using Bench.Targets;
using BenchmarkDotNet.Running;

// "--targets" runs every suite with the long job and prints the targets table (see TargetsRun);
// otherwise BenchmarkDotNet's own switcher runs what the arguments select (--filter '*FrameLoop*').
if (args.Length > 0 && args[0] == "--targets")
{
    return TargetsRun.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Bench.FrameLoop.FrameLoopBenchmark).Assembly).Run(args);
return 0;
