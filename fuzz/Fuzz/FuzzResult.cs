using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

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

    /// <summary>The most processor time one case took, in milliseconds.</summary>
    public double Slowest { get; set; }

    /// <summary>The most wall time one case took, in milliseconds (a busy machine counts here).</summary>
    public double SlowestWall { get; set; }

    public long SlowestCase { get; set; } = -1;

    /// <summary>The most managed memory one case allocated.</summary>
    public long LargestAllocation { get; set; }

    /// <summary>The process's peak resident memory at the end of the run (VmHWM), native allocations included.</summary>
    public long PeakResident { get; set; }

    public TimeSpan Elapsed { get; set; }

    /// <summary>How many processes ran the cases (seeds <see cref="Seed"/> onwards, one each).</summary>
    public int Workers { get; set; } = 1;

    public JsonObject ToJson() => new()
    {
        ["target"] = Target,
        ["seed"] = Seed,
        ["cases"] = Cases,
        ["outcomes"] = new JsonObject(Outcomes.Select(o => KeyValuePair.Create(o.Key, (JsonNode?)o.Value))),
        ["failures"] = new JsonArray([.. Failures.Select(f => (JsonNode)new JsonObject { ["message"] = f.Message, ["savedAs"] = f.SavedAs })]),
        ["slowest"] = Slowest,
        ["slowestCase"] = SlowestCase,
        ["slowestWall"] = SlowestWall,
        ["largestAllocation"] = LargestAllocation,
        ["peakResident"] = PeakResident,
        ["elapsed"] = Elapsed.TotalSeconds,
    };

    public static FuzzResult FromJson(JsonNode json)
    {
        var result = new FuzzResult((string)json["target"]!, (int)json["seed"]!)
        {
            Cases = (long)json["cases"]!,
            Slowest = (double)json["slowest"]!,
            SlowestCase = (long)json["slowestCase"]!,
            SlowestWall = (double)json["slowestWall"]!,
            LargestAllocation = (long)json["largestAllocation"]!,
            PeakResident = (long)json["peakResident"]!,
            Elapsed = TimeSpan.FromSeconds((double)json["elapsed"]!),
        };
        foreach (var (outcome, count) in json["outcomes"]!.AsObject())
        {
            result.Outcomes[outcome] = (long)count!;
        }

        foreach (JsonNode? failure in json["failures"]!.AsArray())
        {
            result.Failures.Add(((string)failure!["message"]!, (string?)failure["savedAs"]));
        }

        return result;
    }

    /// <summary>The runs of several workers as one: sums of cases and outcomes, the worst of each figure.</summary>
    public static FuzzResult Merge(IReadOnlyList<FuzzResult> parts)
    {
        var all = new FuzzResult(parts[0].Target, parts.Min(p => p.Seed)) { Workers = parts.Count };
        foreach (FuzzResult part in parts)
        {
            all.Cases += part.Cases;
            foreach (var (outcome, count) in part.Outcomes)
            {
                all.Outcomes[outcome] = all.Outcomes.GetValueOrDefault(outcome) + count;
            }

            all.Failures.AddRange(part.Failures);
            if (part.Slowest > all.Slowest)
            {
                all.Slowest = part.Slowest;
                all.SlowestCase = part.SlowestCase;
            }

            all.SlowestWall = Math.Max(all.SlowestWall, part.SlowestWall);
            all.LargestAllocation = Math.Max(all.LargestAllocation, part.LargestAllocation);
            all.PeakResident = Math.Max(all.PeakResident, part.PeakResident);
            all.Elapsed = part.Elapsed > all.Elapsed ? part.Elapsed : all.Elapsed;
        }

        return all;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        IFormatProvider c = CultureInfo.InvariantCulture;
        string seeds = Workers == 1 ? $"seed {Seed}" : $"seeds {Seed}–{Seed + Workers - 1}, one process each";
        text.AppendLine(c, $"target {Target}: {Cases} cases ({seeds}) in {Elapsed.TotalSeconds:F1} s, {Failures.Count} failures");
        foreach (var (outcome, count) in Outcomes.OrderByDescending(o => o.Value))
        {
            text.AppendLine(c, $"  {count,10}  {outcome}");
        }

        text.AppendLine(c, $"  slowest case: {Slowest:F1} ms of processor time (case {SlowestCase}); slowest by the clock: {SlowestWall:F1} ms");
        text.AppendLine(c, $"  largest allocation of one case: {LargestAllocation / 1048576.0:F2} MiB; peak resident: {PeakResident / 1048576.0:F1} MiB{(Workers == 1 ? string.Empty : " (the largest process)")}");
        foreach (var (message, saved) in Failures.Take(20))
        {
            text.AppendLine(c, $"  FAILURE {message}{(saved is null ? string.Empty : " → " + saved)}");
        }

        return text.ToString();
    }
}
