/*
 * Drives ContentHost.ServeMain as a command would, reading its results from the lines it writes
 * and the exit code it returns. LineWriter collects those lines while the server is still running,
 * so a test can pick up the base URL and send a request to it.
 */
using System.Collections.Concurrent;
using System.Text;

namespace ContentServer.Tests;

public sealed class ServeMainTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task PrintsTheBaseUrlFirstThenServesUntilCancelled()
    {
        content.Write("data.bor", [7, 7, 7]);
        var output = new LineWriter();
        using var stop = new CancellationTokenSource();
        var serving = ContentHost.ServeMain(content.Root, 0, output, stop.Token);
        // Polls for up to about 10 s, and gives up early if serving ends before a line is printed.
        for (int i = 0; i < 1000 && output.Lines.IsEmpty && !serving.IsCompleted; i++)
        {
            await Task.Delay(10);
        }

        string baseUrl = output.Lines.First();
        using var http = new HttpClient();
        byte[] body = await http.GetByteArrayAsync(baseUrl + "/data.bor?t=5");
        await stop.CancelAsync();
        int code = await serving.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("http://127.0.0.1:", baseUrl, StringComparison.Ordinal);
        Assert.Equal([7, 7, 7], body);
        Assert.Equal(0, code);
        // Checked after serving has ended, so the log line for the request is already in the
        // queue.
        Assert.Contains("GET /data.bor?t=5 -> 200 3 bytes", output.Lines);
    }

    [Fact]
    public async Task MissingFolderFailsWithAMessage()
    {
        var output = new LineWriter();

        int code = await ContentHost.ServeMain(Path.Combine(content.Base, "nowhere"), 0, output, CancellationToken.None);

        Assert.Equal(1, code);
        // Single also demands that the message is the only line written.
        Assert.StartsWith("serve: Content folder not found", output.Lines.Single(), StringComparison.Ordinal);
    }

    private sealed class LineWriter : TextWriter
    {
        private readonly StringBuilder partial = new();

        /// <summary>
        /// Concurrent because the test polls it while the server may be writing.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// The other TextWriter overloads end up here by default, so overriding this one catches
        /// all text. A line is queued only at its '\n', without a trailing '\r'.
        /// </summary>
        public override void Write(char value)
        {
            if (value == '\n')
            {
                Lines.Enqueue(partial.ToString().TrimEnd('\r'));
                partial.Clear();
            }
            else
            {
                partial.Append(value);
            }
        }
    }
}
