using System.Collections.Concurrent;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Clawfall.Benchmarks;

/// <summary>
/// The physics figures a scene recorded while it was measured: median engine tick, median library step inside it,
/// the median of their ratio tick by tick, and how awake the scene was. The benchmarks run in process, so the
/// figures are handed over through a table keyed by the benchmark's parameters.
/// </summary>
public sealed class PhysicsStepColumn(string name, Func<PhysicsFigures, string> value) : IColumn
{
    static readonly ConcurrentDictionary<string, PhysicsFigures> Figures = new();

    /// <param name="benchmark">The benchmark class (the in-process runner measures a generated subclass of it).</param>
    /// <param name="parameter">The value of its one parameter.</param>
    public static void Report(Type benchmark, object parameter, PhysicsScene scene)
    {
        var (tick, step, ratio, ticks) = scene.Summary();
        Figures[Key(benchmark.Name, parameter.ToString() ?? "")] = new PhysicsFigures(tick, step, ratio, ticks, scene.Awake, scene.Bodies);
    }

    static string Key(string type, string parameters) => $"{type}|{parameters}";

    public string Id => $"{nameof(PhysicsStepColumn)}.{name}";
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => name;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var parameters = string.Join(",", benchmarkCase.Parameters.Items.Select(p => p.Value?.ToString()));
        return Figures.TryGetValue(Key(benchmarkCase.Descriptor.Type.Name, parameters), out var f) ? value(f) : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}

public readonly record struct PhysicsFigures(double TickMs, double StepMs, double Ratio, int Ticks, int Awake, int Bodies);

/// <summary>Adds the physics tick, step and ratio columns.</summary>
public sealed class PhysicsStepConfig : ManualConfig
{
    public PhysicsStepConfig()
    {
        AddColumn(new PhysicsStepColumn("tick ms", f => f.TickMs.ToString("0.0000")));
        AddColumn(new PhysicsStepColumn("step ms", f => f.StepMs.ToString("0.0000")));
        AddColumn(new PhysicsStepColumn("tick/step", f => f.Ratio.ToString("0.000")));
        AddColumn(new PhysicsStepColumn("awake", f => $"{f.Awake}/{f.Bodies}"));
    }
}
