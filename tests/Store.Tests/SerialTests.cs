namespace Store.Tests;

/// <summary>Tests that measure the whole process (memory, timing under load) and so must not run beside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialTests
{
    public const string Name = "Serial";
}
