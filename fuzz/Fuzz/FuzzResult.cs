using System.Globalization;
using System.Text;

namespace Fuzz;

/// <summary>What one run found: cases, outcome classes, failures, the slowest case and the largest allocation.</summary>
public sealed class FuzzResult(string target, int seed)
{
    public string Target { get; } = target;

    public int Seed { get; } = seed;

    public long Cases { get; set; }

    public SortedDictionary<string, long> Outcomes { get; } = new(StringComparer.Ordinal);

    /// <summary>Failing inputs with what went wrong, as saved.</summary>
    public List<(string Message, string? SavedAs)> Failures { get; } = [];

    public TimeSpan Slowest { get; set; }

    public long SlowestCase { get; set; } = -1;

    /// <summary>The most managed memory one case allocated.</summary>
    public long LargestAllocation { get; set; }

    /// <summary>The process's peak resident memory at the end of the run (VmHWM), native allocations included.</summary>
    public long PeakResident { get; set; }

    public TimeSpan Elapsed { get; set; }

    public override string ToString()
    {
        var text = new StringBuilder();
        IFormatProvider c = CultureInfo.InvariantCulture;
        text.AppendLine(c, $"target {Target}: {Cases} cases (seed {Seed}) in {Elapsed.TotalSeconds:F1} s, {Failures.Count} failures");
        foreach (var (outcome, count) in Outcomes.OrderByDescending(o => o.Value))
        {
            text.AppendLine(c, $"  {count,10}  {outcome}");
        }

        text.AppendLine(c, $"  slowest case: {Slowest.TotalMilliseconds:F1} ms (case {SlowestCase})");
        text.AppendLine(c, $"  largest allocation of one case: {LargestAllocation / 1048576.0:F2} MiB; peak resident: {PeakResident / 1048576.0:F1} MiB");
        foreach (var (message, saved) in Failures.Take(20))
        {
            text.AppendLine(c, $"  FAILURE {message}{(saved is null ? string.Empty : " → " + saved)}");
        }

        return text.ToString();
    }
}
