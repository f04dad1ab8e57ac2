/*
 * Replaces the network for an HttpClient, letting a test hold requests open, release them together
 * through the gate, or leave them to end by cancellation.
 */
using System.Net;

namespace Fablet.Tests.Fixtures;

/// <summary>An HTTP handler in memory: answers once <see cref="Gate"/> opens, or never when <see cref="Hang"/> is set.</summary>
internal sealed class ScriptedHandler : HttpMessageHandler
{
    private int requests;

    /// <summary>
    /// Continuations run asynchronously so that opening the gate does not run the waiting requests
    /// inside the opener's call.
    /// </summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool Hang { get; init; }

    public byte[] Body { get; init; } = "slow"u8.ToArray();

    public int Requests => Volatile.Read(ref requests);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Counted before any waiting, so requests still held are included.
        Interlocked.Increment(ref requests);
        if (Hang)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }

        await Gate.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Body) };
    }
}
