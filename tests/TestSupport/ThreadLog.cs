using Platform.Core;

namespace TestSupport;

/// <summary>
/// The log lines written on the thread that made it, from then until it is disposed; other tests log at the same
/// time on their own threads. Standard error stays quiet meanwhile.
/// </summary>
public sealed class ThreadLog : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogLevel Level, string Text)> lines = [];

    public ThreadLog()
    {
        Log.ToStandardError = false;
        Log.LineWritten += OnLine;
    }

    /// <summary>The lines so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>The texts of the error lines so far.</summary>
    public IReadOnlyList<string> Errors => [.. Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)];

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId == thread)
        {
            lock (lines)
            {
                lines.Add((level, text));
            }
        }
    }
}
