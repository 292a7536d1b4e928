/*
 * Prints the median of the rates that the benchmark runs leave in FrameCostBenchmarks.Rates. It
 * builds the same method-and-scene key as the cost column and borrows its Median, so both columns
 * pick their middle value the same way.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace TenvoraZuvo.Benchmarks.Frame;

/// <summary>The median frames per second of wall time of a case's iterations (the longer run less the shorter one).</summary>
public sealed class FrameRateColumn : IColumn
{
    public string Id => "FramesPerSecond";
    public string ColumnName => "Frames/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    /// <summary>
    /// Comes after the two cost columns (0 and 1) and the draws (2) within the shared Custom
    /// category.
    /// </summary>
    public int PriorityInCategory => 3;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "median frames per second of wall time, the longer run less the shorter one";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var key = FrameCostBenchmarks.Key(benchmarkCase.Descriptor.WorkloadMethod.Name, FrameCostColumn.SceneOf(benchmarkCase));
        var rate = FrameCostColumn.Median(FrameCostBenchmarks.Rates, key);
        // Null means the case recorded no rate; otherwise 59.94 prints as 59.9, with a point
        // whatever the machine's culture.
        return rate == null ? "NA" : rate.Value.ToString("F1", CultureInfo.InvariantCulture);
    }
}
