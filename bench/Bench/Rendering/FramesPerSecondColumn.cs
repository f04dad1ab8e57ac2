/*
 * Turns a benchmark's mean time into a frame rate for the summary table, on the premise that one
 * operation draws one frame. Both value overloads end in the same calculation, so the style passed
 * in has no effect on the text.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Rendering;

/// <summary>Frames per second of a benchmark whose operation is one frame: 1 / the mean.</summary>
internal sealed class FramesPerSecondColumn : IColumn
{
    public string Id => nameof(FramesPerSecondColumn);

    public string ColumnName => "FPS";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    /// <summary>
    /// Sorts ahead of the ratio column, whose priority is 1.
    /// </summary>
    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Frames per second: 1 / Mean";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // Means are in nanoseconds, so 20,000,000 gives 1e9 / 20,000,000 = "50.0"; a missing or
        // zero mean gives "-".
        return mean is > 0 ? (1e9 / mean.Value).ToString("0.0", CultureInfo.InvariantCulture) : "-";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
