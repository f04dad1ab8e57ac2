namespace Platform.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet (or never sent).</summary>
    InProgress = 0,

    /// <summary>The whole body arrived with a status below 400 (or the local file was read).</summary>
    Success = 1,

    /// <summary>No answer, or the answer was cut short: refused connection, unknown host, timeout, abort, missing file.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more; the body of that answer is still readable.</summary>
    ProtocolError = 3,

    /// <summary>The request could not be made or its answer not be taken in (bad URL, bad header, unreadable body).</summary>
    DataProcessingError = 4,
}
