using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Rendering;

/// <summary>
/// Frames per second of a benchmark over those of its baseline (baseline mean / mean): the inverse of
/// BenchmarkDotNet's time ratio, so a goal like "at least 0.8 of the raw frame rate" reads off directly.
/// </summary>
internal sealed class FramesPerSecondRatioColumn : IColumn
{
    public string Id => nameof(FramesPerSecondRatioColumn);

    public string ColumnName => "FPS ratio";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Frames per second over the baseline's: baseline Mean / Mean";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        BenchmarkCase? baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        double? baselineMean = baseline is null ? null : summary[baseline]?.ResultStatistics?.Mean;
        return mean is > 0 && baselineMean is > 0 ? (baselineMean.Value / mean.Value).ToString("0.00", CultureInfo.InvariantCulture) : "-";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
