using System.Globalization;
using Fuzz;

// fuzz TARGET|all CASES [--seed N] [--findings DIR] [--seeds DIR]   or   fuzz replay TARGET FILE
if (args.Length == 3 && args[0] == "replay")
{
    Platform.Core.Log.ToStandardError = false;
    using FuzzTarget replayed = FuzzTargets.Create(args[1]);
    replayed.Seeds(SeedCorpus.Open(SeedCorpus.DefaultFolder(SeedCorpus.FindContent())));
    var clock = System.Diagnostics.Stopwatch.StartNew();
    Console.WriteLine(replayed.Run(File.ReadAllBytes(args[2])) + $" ({clock.Elapsed.TotalMilliseconds:F0} ms)");
    return 0;
}

if (args.Length < 2 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Fuzz TARGET|all CASES [--seed N] [--findings DIR] [--seeds DIR] | Fuzz replay TARGET FILE");
    Console.WriteLine("targets: " + string.Join(", ", FuzzTargets.Names));
    return args.Length < 2 ? 2 : 0;
}

int seed = 1;
string findings = Path.Combine(Environment.CurrentDirectory, "fuzz", "findings");
string? seedsFolder = null;
for (int i = 2; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--findings": findings = args[i + 1]; break;
        case "--seeds": seedsFolder = args[i + 1]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

// Damaged inputs are logged by the code under test; the outcome classes below say what happened.
Platform.Core.Log.ToStandardError = false;
long cases = long.Parse(args[1], CultureInfo.InvariantCulture);
SeedCorpus corpus = SeedCorpus.Open(seedsFolder ?? SeedCorpus.DefaultFolder(SeedCorpus.FindContent()));
var run = new FuzzRun { FindingsFolder = findings, Progress = r => Console.Error.WriteLine($"fuzz: {r.Target} {r.Cases} cases, {r.Failures.Count} failures, {r.Elapsed.TotalSeconds:F0} s") };
int failures = 0;
foreach (string name in args[0] == "all" ? FuzzTargets.Names : [args[0]])
{
    using FuzzTarget target = FuzzTargets.Create(name);
    FuzzResult result = run.Run(target, corpus, cases, seed);
    Console.Write(result);
    failures += result.Failures.Count;
}

return failures == 0 ? 0 : 1;
