using BenchmarkDotNet.Running;

// Runs every benchmark in this assembly, or those the arguments select (--filter '*FrameLoop*').
BenchmarkSwitcher.FromAssembly(typeof(Bench.FrameLoop.FrameLoopBenchmark).Assembly).Run(args);
