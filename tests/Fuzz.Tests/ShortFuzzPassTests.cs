namespace Fuzz.Tests;

/// <summary>
/// A short fixed-seed pass of every fuzz target, so that a change that makes one of them crash, hang or leave
/// its documented outcomes shows in the normal test run. Long runs: scripts/fuzz TARGET CASES.
/// </summary>
/// <remarks>
/// The pass shares the machine with every other test, so it sets no time limit on a case: only a case still
/// running after a minute counts (as a hang). The long runs keep the two-second rule, judged by processor time.
/// </remarks>
public sealed class ShortFuzzPassTests(SeedCorpusFixture corpus) : IClassFixture<SeedCorpusFixture>
{
    public static TheoryData<string, int> Targets => new()
    {
        { "bor", 3000 },
        { "binmsg", 3000 },
        { "prefs", 1000 },
        { "lzf", 3000 },
        { "webp", 1000 },
        { "opus", 1000 },
        { "catalogue", 2000 },
        { "unzip", 500 },
        { "project", 300 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_short_pass_finds_nothing_outside_the_documented_outcomes(string name, int cases)
    {
        using FuzzTarget target = FuzzTargets.Create(name);
        FuzzResult result = new FuzzRun().Run(target, corpus.Corpus, cases, seed: 7);
        Assert.True(result.Failures.Count == 0, result.ToString());
        Assert.Equal(cases, result.Cases);
        Assert.True(result.Outcomes.Count >= 2, "every target meets both good and damaged inputs: " + result);
    }
}
