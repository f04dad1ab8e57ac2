/*
 * Serves one fixed body over raw TCP, so that a client's handling of ignored ranges and cut
 * answers can be tried. The constructor starts listening and launches the accept loop, which hands
 * each connection to its own task; that task reads the request head, sends one reply and closes.
 * Dispose cancels the token shared by the loop and the answers, then waits for the loop alone.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Store.Tests.Delivery;

/// <summary>
/// A loopback HTTP server that answers the size probe with a proper partial reply but every other request with
/// the whole file and 200, as a server or proxy that ignores ranges would; or, with <c>honourProbe</c> false,
/// ignores the probe's range too; with <c>cutAfter</c>, a whole-file answer is cut after that many bytes. One
/// request per connection.
/// </summary>
public sealed class RangeIgnoringServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly byte[] body;
    private readonly bool honourProbe;
    private readonly long cutAfter;
    private readonly Task loop;
    /// <summary>
    /// Raised by answer tasks that may run at once, hence the interlocked increment and the
    /// volatile read.
    /// </summary>
    private int requests;

    public RangeIgnoringServer(byte[] body, bool honourProbe = true, long cutAfter = long.MaxValue)
    {
        this.body = body;
        this.honourProbe = honourProbe;
        this.cutAfter = cutAfter;
        listener.Start();
        loop = Task.Run(AcceptAsync);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

    public int Requests => Volatile.Read(ref requests);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            // Bounded, so that a stuck loop cannot hang the test run.
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a slow answer does not keep the next connection waiting.
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string head = await ReadHeadAsync(stream);
                Interlocked.Increment(ref requests);
                bool probe = honourProbe && head.Contains("Range: bytes=0-2048", StringComparison.OrdinalIgnoreCase);
                // The range 0-2048 includes both ends and so spans 2049 bytes; the body must be at
                // least that long when the probe is honoured.
                byte[] payload = probe ? body[..2049] : body;
                string status = probe
                    ? "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-2048/" + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n"
                    : "HTTP/1.1 200 OK\r\n";
                string headers = status + "Content-Length: " + payload.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(headers), stop.Token);
                // Content-Length still names the full payload: with 10,000 bytes and a cut after
                // 4,000, the client is promised 10,000 and sees the connection close after 4,000.
                await stream.WriteAsync(probe ? payload : payload.AsMemory(0, (int)Math.Min(payload.Length, cutAfter)), stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up on the answer.
            }
        }
    }

    private async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        // Reads byte by byte up to the blank line that ends the head, or until 16,384 characters
        // or the end of the stream.
        while (head.Length < 16_384 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                break;
            }

            head.Append((char)one[0]);
        }

        return head.ToString();
    }
}
