/*
 * Subscribes to the static log event from construction until disposal and keeps each line
 * containing the marker, prefixed with its level. Appending and reading share one lock, since
 * lines may arrive on other threads.
 */
using Platform.Core;

namespace Store.Tests.Structure;

/// <summary>Collects log lines that contain a marker (other tests log at the same time).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string marker;
    private readonly List<string> lines = [];

    public LogCapture(string marker)
    {
        this.marker = marker;
        Log.ToStandardError = false;
        Log.LineWritten += OnLine;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                // Returns a copy, so a caller can enumerate it while OnLine goes on adding.
                return [.. lines];
            }
        }
    }

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(LogLevel level, string text)
    {
        if (text.Contains(marker, StringComparison.Ordinal))
        {
            lock (lines)
            {
                lines.Add(level + " " + text);
            }
        }
    }
}
