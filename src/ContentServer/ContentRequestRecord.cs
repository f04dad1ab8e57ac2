namespace ContentServer;

/// <summary>One request a <see cref="ContentHost"/> answered, as tests and logs see it.</summary>
/// <param name="Method">"GET", "HEAD", …</param>
/// <param name="Path">The request path as the server read it.</param>
/// <param name="Query">The query string with its "?", or empty.</param>
/// <param name="Range">The "Range" request header, or null.</param>
/// <param name="Status">The status code sent.</param>
/// <param name="BytesSent">Body bytes written.</param>
/// <param name="Cut">Whether the connection was cut on purpose (a fault) before the body was complete.</param>
public sealed record ContentRequestRecord(string Method, string Path, string Query, string? Range, int Status, long BytesSent, bool Cut)
{
    /// <summary>The request's place in the order of arrival since start (or the last counter reset), from 1.</summary>
    public long Sequence { get; init; }
}
