namespace Fuzz.Tests;

/// <summary>The shared seed corpus, built on first use and reused by later runs.</summary>
public sealed class SeedCorpusFixture
{
    public SeedCorpusFixture()
    {
        Platform.Core.Log.ToStandardError = false;
        Corpus = SeedCorpus.Open(SeedCorpus.DefaultFolder(SeedCorpus.FindContent()));
    }

    public SeedCorpus Corpus { get; }
}
