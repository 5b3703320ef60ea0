using BenchmarkDotNet.Attributes;

namespace Clawfall.Benchmarks;

/// <summary>
/// Whole frames of three real scenes: the busiest level standing idle, the same level while the claw carries a
/// killer, and a crowd of 20 standing people. The columns set the engine's physics tick against the library's own
/// step of the same world, both timed inside the same tick (see <see cref="PhysicsScene"/>); the goal is a ratio of
/// at most 1.10. Every iteration brings the scene back to its moment and runs one second of frames from there.
/// <c>dotnet run -c Release --project bench/Clawfall.Benchmarks -- --filter '*PhysicsBenchmarks*'</c>
/// </summary>
[InProcess]
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(PhysicsStepConfig))]
[InvocationCount(60)]
public class PhysicsBenchmarks
{
    PhysicsScene _scene = null!;

    [Params("Level19 idle", "Level19 carry", "crowd of 20")]
    public string Scene = "Level19 idle";

    [GlobalSetup]
    public void Setup()
    {
        _scene = Scene switch
        {
            "Level19 idle" => PhysicsScene.Idle(),
            "Level19 carry" => PhysicsScene.Carry(),
            _ => PhysicsScene.Crowd(20),
        };
        _scene.Prepare();
    }

    [IterationSetup]
    public void Replay() => _scene.Prepare();

    [Benchmark]
    public void Frame() => _scene.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        PhysicsStepColumn.Report(typeof(PhysicsBenchmarks), Scene, _scene);
        _scene.Dispose();
    }
}

/// <summary>
/// Cost per physics tick as the number of people grows (it should grow in a straight line): a level base, the claw
/// and 1 to 40 standing people.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(PhysicsStepConfig))]
[InvocationCount(60)]
public class PeopleScalingBenchmarks
{
    PhysicsScene _scene = null!;

    [Params(1, 5, 10, 20, 40)]
    public int People = 1;

    [GlobalSetup]
    public void Setup()
    {
        _scene = PhysicsScene.Crowd(People);
        _scene.Prepare();
    }

    [IterationSetup]
    public void Replay() => _scene.Prepare();

    [Benchmark]
    public void Frame() => _scene.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        PhysicsStepColumn.Report(typeof(PeopleScalingBenchmarks), People, _scene);
        _scene.Dispose();
    }
}
