namespace Fuzz;

/// <summary>
/// One entry point under fuzzing. <see cref="Run"/> feeds it one input and names the outcome (a class such as
/// "decoded" or "format error: InvalidDataException"); any exception that escapes it is a failure. Seeds are
/// valid inputs made in process by the project's own writers and builders.
/// </summary>
public abstract class FuzzTarget : IDisposable
{
    public abstract string Name { get; }

    /// <summary>The valid inputs mutation starts from; <paramref name="corpus"/> holds the shared sample files.</summary>
    public abstract IReadOnlyList<byte[]> Seeds(SeedCorpus corpus);

    /// <summary>Feeds <paramref name="input"/> to the entry point; returns the outcome class.</summary>
    public abstract string Run(byte[] input);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>The outcome class of an error that the entry point documents.</summary>
    protected static string FormatError(Exception e) => "format error: " + e.GetType().Name;
}
