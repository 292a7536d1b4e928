using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>The median iteration as a share of a time window, for the benchmarks of one category (1 fills the window).</summary>
public sealed class WindowShareColumn(string category, TimeSpan window) : IColumn
{
    public string Id => "OfWindow" + category;
    public string ColumnName => "Of window";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 200;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Median iteration as a share of the " + window.TotalSeconds.ToString(CultureInfo.InvariantCulture) + "-second window (" + category + " only)";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (!benchmarkCase.Descriptor.Categories.Contains(category)) return "-";
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        if (statistics is null) return "NA";
        return (statistics.Median / (window.TotalMilliseconds * 1_000_000.0)).ToString("N3", CultureInfo.InvariantCulture);
    }
}
