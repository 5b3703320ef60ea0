namespace Clawfall.Benchmarks;

/// <summary>
/// "--physics-ratio [rounds]": a quick look at the physics figures of <see cref="PhysicsBenchmarks"/> without
/// BenchmarkDotNet's rounds: each scene brought to its moment <c>rounds</c> times, one second of frames each time,
/// then the median engine tick, library step and tick/step ratio, and what a frame allocated after the first round.
/// </summary>
public static class PhysicsRatio
{
    public static void Run(int rounds)
    {
        foreach (var make in new Func<PhysicsScene>[] { PhysicsScene.Idle, PhysicsScene.Carry, () => PhysicsScene.Crowd(20) })
        {
            using var scene = make();
            long bytes = 0;
            for (int round = 0; round < rounds; round++)
            {
                scene.Prepare();
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 60; i++) scene.Frame();
                if (round > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var (tick, step, ratio, ticks) = scene.Summary();
            double perFrame = rounds > 1 ? bytes / (60.0 * (rounds - 1)) : double.NaN;
            Console.WriteLine($"{scene.Name}: tick {tick:0.0000} ms, step {step:0.0000} ms, tick/step {ratio:0.000} over {ticks} ticks ({scene.Awake}/{scene.Bodies} awake), {perFrame:0.0} B per frame");
        }
    }
}
