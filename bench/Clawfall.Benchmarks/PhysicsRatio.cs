namespace Clawfall.Benchmarks;

/// <summary>
/// "--physics-ratio [rounds]": a quick look at the physics figures of <see cref="PhysicsBenchmarks"/> without
/// BenchmarkDotNet's rounds: each scene brought to its moment <c>rounds</c> times, one second of frames each time,
/// then the median engine tick, library step and tick/step ratio.
/// </summary>
public static class PhysicsRatio
{
    public static void Run(int rounds)
    {
        foreach (var make in new Func<PhysicsScene>[] { PhysicsScene.Idle, PhysicsScene.Carry, () => PhysicsScene.Crowd(20) })
        {
            using var scene = make();
            for (int round = 0; round < rounds; round++)
            {
                scene.Prepare();
                for (int i = 0; i < 60; i++) scene.Frame();
            }
            var (tick, step, ratio, ticks) = scene.Summary();
            Console.WriteLine($"{scene.Name}: tick {tick:0.0000} ms, step {step:0.0000} ms, tick/step {ratio:0.000} over {ticks} ticks ({scene.Awake}/{scene.Bodies} awake)");
        }
    }
}
