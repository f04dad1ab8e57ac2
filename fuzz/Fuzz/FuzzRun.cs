using System.Diagnostics;
using System.Security.Cryptography;

namespace Fuzz;

/// <summary>
/// Runs one target over mutated seeds with a fixed seed. A failing input is saved (named by its hash, beside a
/// text file with the failure) when a findings folder is given. A case is timed by the processor time the
/// process spent on it (the targets' background reads included), so a busy machine does not make a case slow;
/// over <see cref="CaseLimit"/> or <see cref="AllocationLimit"/> it counts as a failure. A case still running
/// after <see cref="Hang"/> of wall time is reported and its input saved; with <see cref="ExitOnHang"/> the
/// process then ends, since an in-process case cannot be stopped.
/// </summary>
public sealed class FuzzRun
{
    private const int MaxInput = 1 << 20;

    // The case in progress and when it started (0 between cases), for the watchdog thread.
    private byte[]? current;
    private long started;

    public string? FindingsFolder { get; init; }

    public TimeSpan Hang { get; init; } = TimeSpan.FromSeconds(60);

    public bool ExitOnHang { get; init; }

    /// <summary>The most processor time one case may take; null for no limit.</summary>
    public TimeSpan? CaseLimit { get; init; }

    /// <summary>The most managed memory one case may allocate; null for no limit.</summary>
    public long? AllocationLimit { get; init; }

    public Action<FuzzResult>? Progress { get; init; }

    public FuzzResult Run(FuzzTarget target, SeedCorpus corpus, long cases, int seed)
    {
        var result = new FuzzResult(target.Name, seed);
        IReadOnlyList<byte[]> seeds = target.Seeds(corpus);
        if (seeds.Count == 0)
        {
            throw new InvalidOperationException("Target " + target.Name + " has no seeds");
        }

        var mutator = new Mutator(seed);
        var clock = Stopwatch.StartNew();
        using var watchdog = new Timer(_ => Watch(target.Name), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        for (long i = 0; i < cases; i++)
        {
            // Every seed runs unchanged first, then mutations of them.
            byte[] input = i < seeds.Count ? seeds[(int)i] : mutator.Mutate(seeds, MaxInput);
            Volatile.Write(ref current, input);
            long allocated = GC.GetTotalAllocatedBytes(precise: false);
            TimeSpan cpu0 = Environment.CpuUsage.TotalTime;
            long t0 = Stopwatch.GetTimestamp();
            Interlocked.Exchange(ref started, t0);
            string outcome;
            try
            {
                outcome = target.Run(input);
            }
            catch (Exception e)
            {
                outcome = "FAILURE " + e.GetType().Name;
                result.Failures.Add((e.GetType().Name + ": " + FirstLine(e.Message) + " at " + TopFrame(e), Save(target.Name, input, e)));
            }

            TimeSpan wall = Stopwatch.GetElapsedTime(t0);
            TimeSpan took = Environment.CpuUsage.TotalTime - cpu0;
            long bytes = GC.GetTotalAllocatedBytes(precise: false) - allocated;
            Interlocked.Exchange(ref started, 0);
            if (CaseLimit is { } limit && took > limit)
            {
                outcome = "FAILURE slow case";
                result.Failures.Add(($"the case took {took.TotalMilliseconds:F0} ms of processor time", Save(target.Name, input, new TimeoutException("Over " + limit.TotalSeconds + " s of processor time"))));
            }
            else if (AllocationLimit is { } most && bytes > most)
            {
                outcome = "FAILURE large allocation";
                result.Failures.Add(($"the case allocated {bytes / 1048576.0:F0} MiB", Save(target.Name, input, new InsufficientMemoryException("Allocated " + bytes + " bytes"))));
            }

            result.Outcomes[outcome] = result.Outcomes.GetValueOrDefault(outcome) + 1;
            result.Cases = i + 1;
            result.LargestAllocation = Math.Max(result.LargestAllocation, bytes);
            result.SlowestWall = Math.Max(result.SlowestWall, wall.TotalMilliseconds);
            if (took.TotalMilliseconds > result.Slowest)
            {
                result.Slowest = took.TotalMilliseconds;
                result.SlowestCase = i;
            }

            if (Progress is not null && (i + 1) % 100_000 == 0)
            {
                result.Elapsed = clock.Elapsed;
                Progress(result);
            }
        }

        result.Elapsed = clock.Elapsed;
        result.PeakResident = PeakResident();
        return result;
    }

    /// <summary>VmHWM of this process, in bytes; 0 where /proc is not there.</summary>
    public static long PeakResident()
    {
        try
        {
            string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static string FirstLine(string text) => text.Split('\n')[0];

    private static string TopFrame(Exception e) =>
        new StackTrace(e, false).GetFrames().Select(f => f.GetMethod()).FirstOrDefault(m => m is not null) is { } m
            ? m.DeclaringType?.Name + "." + m.Name
            : "?";

    private string? Save(string target, byte[] input, Exception e)
    {
        if (FindingsFolder is null)
        {
            return null;
        }

        string folder = Path.Combine(FindingsFolder, target);
        Directory.CreateDirectory(folder);
        string name = Convert.ToHexStringLower(SHA256.HashData(input))[..16];
        string path = Path.Combine(folder, name + ".bin");
        File.WriteAllBytes(path, input);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), e.ToString());
        return path;
    }

    private void Watch(string target)
    {
        long t0 = Interlocked.Read(ref started);
        if (t0 == 0 || Stopwatch.GetElapsedTime(t0) < Hang)
        {
            return;
        }

        byte[]? input = Volatile.Read(ref current);
        if (input is not null)
        {
            Save(target, input, new TimeoutException("The case ran longer than " + Hang.TotalSeconds + " s"));
        }

        Console.Error.WriteLine("fuzz: a " + target + " case ran longer than " + Hang.TotalSeconds + " s" + (input is not null && FindingsFolder is not null ? "; its input is saved" : string.Empty));
        if (ExitOnHang)
        {
            Environment.Exit(3);
        }

        // Reported once; the case may still end, and its target's own patience turns it into a failure.
        Interlocked.Exchange(ref started, 0);
    }
}
