namespace ContentServer;

/// <summary>
/// Faults a <see cref="ContentHost"/> injects into its answers, for tests of slow, broken and failing servers.
/// Immutable: switch faults by assigning a new value to <see cref="ContentHost.Faults"/>.
/// </summary>
public sealed record ContentFaults
{
    /// <summary>No faults.</summary>
    public static ContentFaults None { get; } = new();

    /// <summary>Wait this long before answering each request.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Hold each answer until this task ends (a test releases it when it is ready for the reply); null = no hold.</summary>
    public Task? HoldUntil { get; init; }

    /// <summary>Cut the connection after this many body bytes of a response; null = never.</summary>
    public long? CutAfterBytes { get; init; }

    /// <summary>Answer every Nth request (counted from when these faults were set) with 500; 0 = never.</summary>
    public int FailEveryNth { get; init; }

    /// <summary>Send each response body at most this fast; 0 = no limit.</summary>
    public long BytesPerSecond { get; init; }

    /// <summary>Serve a requested range even when "If-Range" names another copy of the file, as a server without If-Range support would.</summary>
    public bool IgnoreIfRange { get; init; }

    /// <summary>Apply the faults only to request paths that begin with this text (for example "/files/"); null = all.</summary>
    public string? PathPrefix { get; init; }

    internal bool AppliesTo(string path) =>
        PathPrefix is null || path.StartsWith(PathPrefix, StringComparison.Ordinal);
}
