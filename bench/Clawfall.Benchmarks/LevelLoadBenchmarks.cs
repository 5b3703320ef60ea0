using BenchmarkDotNet.Attributes;
using Clawfall.Engine.Hosting;

namespace Clawfall.Benchmarks;

/// <summary>Opening a level scene: building it from its file and templates, and replacing the previous one.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelLoadBenchmarks
{
    BenchGame _game = null!;
    HeadlessHost _host = null!;

    [Params("Level1", "Level5")]
    public string Scene = "Level1";

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame("load");
        _host = _game.Host;
        // Templates are parsed once and kept, as after the boot readied them.
        if (!_host.Runtime.LoadSceneNow(Scene)) throw new InvalidOperationException($"{Scene} did not load");
        _host.Step(2);
    }

    [Benchmark]
    public bool LoadLevel() => _host.Runtime.LoadSceneNow(Scene);

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
    }
}
