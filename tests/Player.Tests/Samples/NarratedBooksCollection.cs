namespace Fablet.Tests.Samples;

/// <summary>
/// The tests that play the narrated sample books share one build of them and run on their own: building the
/// books synthesises every narration on the thread pool, which would starve the file reads other tests wait on.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NarratedBooksCollection : ICollectionFixture<NarratedBookTests.Library>
{
    public const string Name = "Narrated books";
}
