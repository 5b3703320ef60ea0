using BenchmarkDotNet.Attributes;
using Clawfall.Engine.Content;
using Clawfall.Engine.Hosting;
using Clawfall.Game;

namespace Clawfall.Benchmarks;

/// <summary>Opening a level scene: building it from its file and templates, and replacing the previous one.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelLoadBenchmarks
{
    HeadlessHost _host = null!;
    string _dir = null!;

    [Params("Level1", "Level5")]
    public string Scene = "Level1";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("clawfall-load-bench-").FullName;
        GameStatics.ResetForNewProcess();
        _host = new HeadlessHost(ClawfallGame.Options(ContentStore.Locate(), _dir));
        // Templates are parsed once and kept, as after the boot readied them.
        if (!_host.Runtime.LoadSceneNow(Scene)) throw new InvalidOperationException($"{Scene} did not load");
        _host.Step(2);
    }

    [Benchmark]
    public bool LoadLevel() => _host.Runtime.LoadSceneNow(Scene);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Runtime.Shutdown();
        _host.Dispose();
        GameStatics.ResetForNewProcess();
        Directory.Delete(_dir, recursive: true);
    }
}
