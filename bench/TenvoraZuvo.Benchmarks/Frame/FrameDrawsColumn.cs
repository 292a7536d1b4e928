/*
 * Prints the shape and text counts that FrameCostBenchmarks.Draws holds for a case's scene. The
 * lookup uses the scene alone, through FrameCostColumn.SceneOf, so cases of one scene show the
 * same cell whichever method they ran.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace TenvoraZuvo.Benchmarks.Frame;

/// <summary>The shapes and texts each frame of the scene draws (the bare window draws as many).</summary>
public sealed class FrameDrawsColumn : IColumn
{
    public string Id => "FrameDraws";
    public string ColumnName => "Draws";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 2;
    /// <summary>
    /// The cell joins two counts, as in "25 + 17", so it cannot be read as one number.
    /// </summary>
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "shapes + texts per frame";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        FrameCostBenchmarks.Draws.TryGetValue(FrameCostColumn.SceneOf(benchmarkCase), out var d) ? d.Shapes + " + " + d.Texts : "NA";
}
