using System.Text;
using BenchmarkDotNet.Attributes;
using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Ragdoll;
using Clawfall.Game;

namespace Clawfall.Benchmarks;

/// <summary>
/// A physics tick of a level with ten limp ragdolls lying on the ground, against the raw step of the same
/// physics world (the same bodies, shapes and joints) with nothing of the engine around it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    HeadlessHost _host = null!;
    Jitter2.World _world = null!;
    string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("clawfall-physics-bench-").FullName;
        GameStatics.ResetForNewProcess();
        _host = new HeadlessHost(ClawfallGame.Options(ContentStore.Locate(), _dir));
        var scene = new StringBuilder("""{ "objects": [ { "template": "LevelBase", "name": "Level" }""");
        for (int i = 0; i < 10; i++)
            scene.Append($$""", { "template": "{{(i % 2 == 0 ? "Hostage" : "Killer")}}", "name": "P{{i}}", "position": [{{-4.5f + i}}, 0, {{(i % 3) * 0.8f}}] }""");
        scene.Append("] }");
        if (!_host.Runtime.LoadSceneFromText(scene.ToString(), "Bench")) throw new InvalidOperationException("the bench level did not load");
        _host.Step(2);
        foreach (var puppet in _host.Runtime.FindAll<RagdollPuppet>()) puppet.State = PuppetState.Dead;
        // Let the bodies fall and settle on the ground.
        _host.RunSeconds(3f);
        _world = _host.Runtime.Physics.World;
    }

    [Benchmark(Baseline = true)]
    public void RawJitterStep() => _world.Step(GameClock.FixedStep, false);

    [Benchmark]
    public void EnginePhysicsTick() => _host.Runtime.PhysicsTickOnce();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Runtime.Shutdown();
        _host.Dispose();
        GameStatics.ResetForNewProcess();
        Directory.Delete(_dir, recursive: true);
    }
}
