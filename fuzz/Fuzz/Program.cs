using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Fuzz;

// fuzz TARGET|all CASES [--seed N] [--findings DIR] [--seeds DIR] [--workers N] [--result FILE]
//   or   fuzz replay TARGET FILE
if (args.Length == 3 && args[0] == "replay")
{
    Platform.Core.Log.ToStandardError = false;
    using FuzzTarget replayed = FuzzTargets.Create(args[1]);
    replayed.Seeds(SeedCorpus.Open(SeedCorpus.DefaultFolder(SeedCorpus.FindContent())));
    var clock = Stopwatch.StartNew();
    Console.WriteLine(replayed.Run(File.ReadAllBytes(args[2])) + $" ({clock.Elapsed.TotalMilliseconds:F0} ms)");
    return 0;
}

if (args.Length < 2 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Fuzz TARGET|all CASES [--seed N] [--findings DIR] [--seeds DIR] [--workers N] | Fuzz replay TARGET FILE");
    Console.WriteLine("targets: " + string.Join(", ", FuzzTargets.Names));
    return args.Length < 2 ? 2 : 0;
}

int seed = 1;
int workers = 1;
string findings = Path.Combine(Environment.CurrentDirectory, "fuzz", "findings");
string? seedsFolder = null;
string? resultFile = null;
for (int i = 2; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--findings": findings = args[i + 1]; break;
        case "--seeds": seedsFolder = args[i + 1]; break;
        case "--workers": workers = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture)); break;
        case "--result": resultFile = args[i + 1]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

// Damaged inputs are logged by the code under test; the outcome classes below say what happened.
Platform.Core.Log.ToStandardError = false;
long cases = long.Parse(args[1], CultureInfo.InvariantCulture);
seedsFolder ??= SeedCorpus.DefaultFolder(SeedCorpus.FindContent());
SeedCorpus corpus = SeedCorpus.Open(seedsFolder);
int failures = 0;
foreach (string name in args[0] == "all" ? FuzzTargets.Names : [args[0]])
{
    FuzzResult result = workers == 1 ? RunHere(name, cases, seed) : RunInWorkers(name);
    Console.Write(result);
    failures += result.Failures.Count;
    if (resultFile is not null)
    {
        File.WriteAllText(resultFile, result.ToJson().ToJsonString());
    }
}

return failures == 0 ? 0 : 1;

// Long runs keep the limits that make a case a failure: two seconds of processor time, 256 MiB allocated.
FuzzResult RunHere(string name, long count, int runSeed)
{
    var run = new FuzzRun
    {
        FindingsFolder = findings,
        ExitOnHang = true,
        CaseLimit = TimeSpan.FromSeconds(2),
        AllocationLimit = 256L << 20,
        Progress = r => Console.Error.WriteLine($"fuzz: {r.Target} (seed {r.Seed}) {r.Cases} cases, {r.Failures.Count} failures, {r.Elapsed.TotalSeconds:F0} s"),
    };
    using FuzzTarget target = FuzzTargets.Create(name);
    return run.Run(target, corpus, count, runSeed);
}

// Each worker is a process of its own on its own seed, so the targets' process-wide state never meets.
FuzzResult RunInWorkers(string name)
{
    string program = typeof(FuzzRun).Assembly.Location;
    var running = new List<(Process Process, string Result)>();
    for (int k = 0; k < workers; k++)
    {
        long share = cases / workers + (k < cases % workers ? 1 : 0);
        string result = Path.Combine(Path.GetTempPath(), $"fablet-fuzz-{name}-{Environment.ProcessId}-{k}.json");
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
        foreach (string a in (string[])[program, name, share.ToString(CultureInfo.InvariantCulture), "--seed", (seed + k).ToString(CultureInfo.InvariantCulture), "--findings", findings, "--seeds", seedsFolder, "--result", result])
        {
            start.ArgumentList.Add(a);
        }

        running.Add((Process.Start(start)!, result));
    }

    var parts = new List<FuzzResult>();
    for (int k = 0; k < running.Count; k++)
    {
        var (process, result) = running[k];
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (File.Exists(result))
        {
            parts.Add(FuzzResult.FromJson(JsonNode.Parse(File.ReadAllText(result))!));
            File.Delete(result);
            continue;
        }

        // A worker that ended early (a hang ends its process) left no figures; its message is above.
        var lost = new FuzzResult(name, seed + k);
        lost.Failures.Add(("the worker on seed " + (seed + k) + " ended with status " + process.ExitCode + " before its last case", null));
        parts.Add(lost);
    }

    return FuzzResult.Merge(parts);
}
