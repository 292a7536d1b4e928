/*
 * Turns the CPU samples that the benchmark runs leave in the static FrameCostBenchmarks.Samples
 * into one table cell per case, as milliseconds or as a ratio depending on the constructor flag. A
 * case is found by its method name and scene, so the runs must have recorded in this same process
 * before a cell is asked for. SceneOf and Median also serve the draws and frame rate columns.
 */
using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace TenvoraZuvo.Benchmarks.Frame;

/// <summary>The median CPU milliseconds per frame of a case's iterations, or its ratio to the bare window's in the same scene.</summary>
public sealed class FrameCostColumn(bool ratio) : IColumn
{
    public string Id => ratio ? "CpuRatio" : "CpuPerFrame";
    public string ColumnName => ratio ? "CPU ratio" : "CPU/frame";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => ratio ? 1 : 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => ratio
        ? "CPU per frame over the bare window's in the same scene"
        : "median whole-process CPU milliseconds per frame";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var scene = SceneOf(benchmarkCase);
        var own = Median(FrameCostBenchmarks.Samples, FrameCostBenchmarks.Key(benchmarkCase.Descriptor.WorkloadMethod.Name, scene));
        if (own == null) return "NA";
        if (!ratio) return own.Value.ToString("F2", CultureInfo.InvariantCulture) + " ms";
        // The divisor comes from the same scene, so the bare window's own row reads 1.00, and 6 ms
        // over 4 ms reads 1.50. A missing or zero median gives NA rather than a division by zero.
        var bare = Median(FrameCostBenchmarks.Samples, FrameCostBenchmarks.Key(nameof(FrameCostBenchmarks.BareWindow), scene));
        return bare is > 0 ? (own.Value / bare.Value).ToString("F2", CultureInfo.InvariantCulture) : "NA";
    }

    internal static string SceneOf(BenchmarkCase benchmarkCase) =>
        benchmarkCase.Parameters[nameof(FrameCostBenchmarks.Shown)]?.ToString() ?? "";

    /// <summary>
    /// Null means nothing was recorded under the key, which callers print as NA.
    /// </summary>
    internal static double? Median(ConcurrentDictionary<string, ConcurrentBag<double>> samples, string key)
    {
        if (!samples.TryGetValue(key, out var bag) || bag.IsEmpty) return null;
        var sorted = bag.Order().ToArray();
        // Three samples take index 1; four take the mean of indexes 1 and 2.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
