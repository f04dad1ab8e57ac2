namespace Integration.Tests;

/// <summary>
/// The test classes that share one built sample library and its server. They run one after another: some set
/// faults on the shared server, and every test steps its store with bounded frame counts that assume the
/// machine is not also building a library.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SampleLibraryCollection : ICollectionFixture<SampleLibraryServer>
{
    public const string Name = "Sample library";
}
