using BenchmarkDotNet.Attributes;
using Clawfall.Engine.Hosting;
using Clawfall.Game.Autoplay;

namespace Clawfall.Benchmarks;

/// <summary>
/// What a frame allocates in a real level under autoplay, over 1,000 frames from just after the level opened: the
/// bot plays the level's plan, the traps kill, the round is decided and the end of round plays on (the bot stays
/// on the decided level). Allocated is bytes per frame; Gen0 counts collections per 1,000 frames, that is per
/// iteration. The goal is 0 B and no collection. The last columns say how many frames allocated anything at all
/// and how much the largest took, after the first whole round: the first round of a process meets every kill,
/// panel and template for the first time (code and types loaded, templates read from disk), which a later round of
/// the same level does not. What still allocates in a round: the physics library's own contact bookkeeping, the
/// round's events (a body's first flicker makes its material copies, the win or fail panel, a grab's joint) and
/// tweens that hand back a handle.
/// <c>dotnet run -c Release --project bench/Clawfall.Benchmarks -- --filter '*AllocationBenchmarks*'</c>
/// </summary>
[InProcess]
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(FramesPerIteration)]
[Config(typeof(AllocatingFramesConfig))]
public class AllocationBenchmarks
{
    public const int FramesPerIteration = 1000;

    BenchGame _game = null!;
    HeadlessHost _host = null!;
    long _frames;

    [Params("Level1", "Level19")]
    public string Scene = "Level1";

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame("alloc");
        _host = _game.Host;
    }

    /// <summary>The level from the start, its panels up.</summary>
    [IterationSetup]
    public void Open()
    {
        if (!_host.Runtime.LoadSceneNow(Scene)) throw new InvalidOperationException($"{Scene} did not load");
        _host.BeforeFrame = new AutoplayBot(_host.Runtime, continueAfterOutcome: false).BeforeFrame;
        _host.Step(5);
    }

    [Benchmark]
    public void Frame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The one frame of the jitting stage and the first whole round are the process's first meeting with the level.
        if (++_frames > FramesPerIteration + 1) AllocatingFramesColumn.Count(Scene, bytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
    }
}

/// <summary>How many measured frames allocated anything, and the most one frame allocated.</summary>
public sealed class AllocatingFramesColumn(string name, bool largest) : BenchmarkDotNet.Columns.IColumn
{
    sealed class Tally { public long Frames, Allocating, Largest; }

    // The benchmark runs in process on one thread; counting must itself allocate nothing after a scene's first frame.
    static readonly Dictionary<string, Tally> Seen = [];

    public static void Count(string scene, long bytes)
    {
        if (!Seen.TryGetValue(scene, out var tally)) Seen[scene] = tally = new Tally();
        tally.Frames++;
        if (bytes > 0) tally.Allocating++;
        tally.Largest = Math.Max(tally.Largest, bytes);
    }

    public string Id => $"{nameof(AllocatingFramesColumn)}.{name}";
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public BenchmarkDotNet.Columns.ColumnCategory Category => BenchmarkDotNet.Columns.ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public BenchmarkDotNet.Columns.UnitType UnitType => BenchmarkDotNet.Columns.UnitType.Dimensionless;
    public string Legend => largest ? "The most bytes one frame allocated, after the first whole round" : "Frames that allocated anything, of all frames after the first whole round";

    public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase)
    {
        var scene = benchmarkCase.Parameters.Items.FirstOrDefault()?.Value?.ToString() ?? "";
        if (!Seen.TryGetValue(scene, out var s)) return "-";
        return largest ? $"{s.Largest} B" : $"{s.Allocating}/{s.Frames}";
    }

    public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase, BenchmarkDotNet.Reports.SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(BenchmarkDotNet.Reports.Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(BenchmarkDotNet.Reports.Summary summary) => true;
}

public sealed class AllocatingFramesConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public AllocatingFramesConfig()
    {
        AddColumn(new AllocatingFramesColumn("allocating frames", largest: false));
        AddColumn(new AllocatingFramesColumn("largest frame", largest: true));
    }
}
