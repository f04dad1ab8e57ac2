/*
 * Queues each event as a JSON line and lets one background worker append the queue to the file in
 * batches. Enqueue starts Drain when no worker is active, and Drain loops until it finds the queue
 * empty. The queue, the flag and the writer task are shared under one lock, which is released
 * during disk work.
 */
using Platform.Core;

namespace BookStore;

/// <summary>
/// Appends every event as one JSON line to a file. Lines are written on a worker so that the frame loop never
/// waits for the disk; <see cref="Flush"/> waits for them.
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService
{
    private readonly Lock gate = new();
    private readonly Queue<string> pending = new();
    private Task writer = Task.CompletedTask;
    /// <summary>
    /// True from the scheduling of a worker until it finds the queue empty. It changes only under
    /// the lock, so two workers never overlap and lines keep their queue order.
    /// </summary>
    private bool draining;

    public JsonLinesAnalyticsService(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
    }

    /// <summary>The file events are appended to.</summary>
    public string FilePath { get; }

    public void Send(string eventName, IReadOnlyDictionary<string, object?> parameters) =>
        Enqueue(AnalyticsJson.Event(eventName, parameters, DateTime.UtcNow));

    public void SendError(string error, string stackTrace) =>
        Enqueue(AnalyticsJson.Error(error, stackTrace, DateTime.UtcNow));

    public void Flush()
    {
        while (true)
        {
            Task running;
            lock (gate)
            {
                if (!draining && pending.Count == 0)
                {
                    return;
                }

                running = writer;
            }

            // Waits outside the lock because Drain needs it to finish; the loop then checks again,
            // as a new worker may have started meanwhile.
            running.Wait();
        }
    }

    private void Enqueue(string line)
    {
        lock (gate)
        {
            pending.Enqueue(line);
            if (!draining)
            {
                draining = true;
                writer = Task.Run(Drain);
            }
        }
    }

    private void Drain()
    {
        while (true)
        {
            string[] batch;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    // Cleared under the same lock as the empty check; otherwise a line queued in
                    // between would start no worker and stay unwritten.
                    draining = false;
                    return;
                }

                batch = [.. pending];
                pending.Clear();
            }

            try
            {
                string? folder = Path.GetDirectoryName(FilePath);
                // A bare file name such as "events.log" gives an empty folder, which
                // CreateDirectory would reject.
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                File.AppendAllLines(FilePath, batch);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Analytics: cannot write " + FilePath + ": " + e.Message + " (" + batch.Length + " events lost)");
            }
        }
    }
}
