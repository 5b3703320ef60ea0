/*
 * Turns the median time of one benchmark operation into a rate for the summary table: the config
 * registers the column, and BenchmarkDotNet asks it for a cell per benchmark case.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Clawfall.Benchmarks;

/// <summary>Frames per second from the median time of one frame.</summary>
public sealed class FramesPerSecondColumn : IColumn
{
    public string Id => nameof(FramesPerSecondColumn);
    public string ColumnName => "fps (median)";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Frames per second: 1 / median frame time";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        // Medians are in nanoseconds, so 20,000,000 gives 1e9 / 20,000,000 = "50.0"; a case
        // without statistics, or with a zero median that would divide to infinity, shows "-". The
        // figure means frames only where one operation runs one frame.
        return stats is null || stats.Median <= 0 ? "-" : (1e9 / stats.Median).ToString("0.0");
    }

    /// <summary>
    /// The style is ignored, so a time unit chosen for the summary does not change the rate.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}

/// <summary>Adds the frames-per-second column to a benchmark class.</summary>
public sealed class FramesPerSecondConfig : ManualConfig
{
    public FramesPerSecondConfig() => AddColumn(new FramesPerSecondColumn());
}
