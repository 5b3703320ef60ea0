using System.Diagnostics;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Game;

namespace Clawfall.Benchmarks;

/// <summary>The first level load of a process and its first frames, cold or after the lobby's code warm-up.</summary>
public static class FirstLoad
{
    public static void Run(bool warm)
    {
        var dir = Directory.CreateTempSubdirectory("clawfall-first-load-").FullName;
        using var host = new HeadlessHost(ClawfallGame.Options(ContentStore.Locate(), dir));
        double warmMs = 0;
        if (warm)
        {
            var clock = Stopwatch.StartNew();
            ClawfallGame.WarmUp().Wait();
            warmMs = clock.Elapsed.TotalMilliseconds;
        }
        var load = Stopwatch.StartNew();
        if (!host.Runtime.LoadSceneNow(PhysicsScene.BusiestLevel)) throw new InvalidOperationException("the level did not load");
        double loadMs = load.Elapsed.TotalMilliseconds;
        double longest = 0;
        for (int i = 0; i < 120; i++)
        {
            var frame = Stopwatch.StartNew();
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"first load of {PhysicsScene.BusiestLevel} ({(warm ? $"after a {warmMs:0} ms warm-up" : "cold")}): {loadMs:0.0} ms; longest of the first 120 frames {longest:0.0} ms");
        host.Runtime.Shutdown();
        Directory.Delete(dir, recursive: true);
    }
}
