using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Clawfall.Benchmarks.FrameBenchmarks).Assembly).Run(args);
