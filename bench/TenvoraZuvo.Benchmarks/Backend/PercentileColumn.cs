/*
 * Adds a summary column showing one chosen percentile of a benchmark's iteration times, in
 * microseconds whatever the summary style.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>A percentile of the measured iterations (BenchmarkDotNet's own columns stop at P95).</summary>
public sealed class PercentileColumn(int percentile) : IColumn
{
    /// <summary>
    /// Built from the percentile, so columns for 95 and 99 get the distinct ids P95 and P99.
    /// </summary>
    public string Id => "P" + percentile.ToString(CultureInfo.InvariantCulture);
    public string ColumnName => Id;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    /// <summary>
    /// Grows with the percentile, so 95 gives 195 and sorts before 99 at 199.
    /// </summary>
    public int PriorityInCategory => 100 + percentile;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => percentile.ToString(CultureInfo.InvariantCulture) + "th percentile of the iterations";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A benchmark without a report or results has no statistics and shows "NA".
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        if (statistics is null) return "NA";
        // BenchmarkDotNet keeps times in nanoseconds: 2,500,000 becomes "2,500.0 μs".
        double microseconds = statistics.Percentiles.Percentile(percentile) / 1000.0;
        return microseconds.ToString("N1", CultureInfo.InvariantCulture) + " μs";
    }
}
