using System.Diagnostics;
using BenchmarkDotNet.Running;
using Clawfall.Benchmarks;

// "--render-fps [Scene]": a quick look at the frame rate without BenchmarkDotNet's rounds (the same frames as
// RenderBenchmarks: the level replayed to its first kill, then the frames after it, eight times over).
if (args.Length > 0 && args[0] == "--render-fps")
{
    var bench = new RenderBenchmarks { Scene = args.Length > 1 ? args[1] : "Level19" };
    bench.Setup();
    var frames = new List<double>();
    var process = Process.GetCurrentProcess();
    var cpu = TimeSpan.Zero;
    double threadCpu = 0;
    for (int round = 0; round < 8; round++)
    {
        bench.ReplayToKill();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        double threadBefore = ThreadClock.Milliseconds();
        for (int i = 0; i < RenderBenchmarks.FramesPerIteration; i++)
        {
            long start = Stopwatch.GetTimestamp();
            bench.Frame();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        threadCpu += ThreadClock.Milliseconds() - threadBefore;
        process.Refresh();
        cpu += process.TotalProcessorTime - cpuBefore;
    }
    bench.Cleanup();
    frames.Sort();
    double median = frames[frames.Count / 2];
    // On a busy machine the wall clock waits for other programs too; the processor time (every thread of the
    // process, the software renderer's included) is the work a frame costs. The game's thread runs the software
    // renderer's vertex work and triangle set-up: the part of a frame that no other thread shares.
    Console.WriteLine($"{bench.Scene}: median frame {median:0.00} ms, {1000 / median:0.0} fps over {frames.Count} frames (p90 {frames[frames.Count * 9 / 10]:0.00} ms); processor time {cpu.TotalMilliseconds / frames.Count:0.00} ms per frame, {threadCpu / frames.Count:0.00} ms of it on the game's thread");
    return;
}

// "--first-load [cold|warm|rehearsed] [window]": the first level load of a fresh process (run it as its own
// process), cold, with the code compiled in the background, or after the launcher's rehearsal; headless, or in the
// window by the player's way through the lobby. Prints the load and the longest of the frames after it.
if (args.Length > 0 && args[0] == "--first-load")
{
    FirstLoad.Run(args.Length > 1 ? args[1] : "cold", window: args.Contains("window"));
    return;
}

// "--physics-ratio [rounds]": the physics benchmark's tick/step figures without BenchmarkDotNet's rounds.
if (args.Length > 0 && args[0] == "--physics-ratio")
{
    PhysicsRatio.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
    return;
}



BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
