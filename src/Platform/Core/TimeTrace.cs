using System.Diagnostics;
using System.Globalization;

namespace Platform.Core;

/// <summary>
/// Timing lines for start-up and book opening, logged only when FABLET_TRACE=1 is set in the environment (for
/// profiling): each line gives the seconds since the process started, and a span also its own length. Safe to
/// call from any thread; when tracing is off every call returns at once.
/// </summary>
public static class TimeTrace
{
    // In this order: the offset is read only when tracing is on.
    private static readonly bool On = Environment.GetEnvironmentVariable("FABLET_TRACE") == "1";
    private static readonly long Origin = Stopwatch.GetTimestamp();
    private static readonly double StartOffset = On ? SecondsSinceProcessStart() : 0;

    /// <summary>Whether tracing is on (FABLET_TRACE=1).</summary>
    public static bool Enabled => On;

    /// <summary>Logs that <paramref name="what"/> happened now.</summary>
    public static void Mark(string what)
    {
        if (Enabled)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"trace {Now():0.000} s: {what}"));
        }
    }

    /// <summary>Starts a span, logged with its length when the returned value is disposed.</summary>
    public static Span Begin(string what) => new(Enabled ? what : null, Enabled ? Stopwatch.GetTimestamp() : 0);

    private static double Now() => StartOffset + Stopwatch.GetElapsedTime(Origin).TotalSeconds;

    // The runtime starts before the first managed line runs; the process's own start time covers that part.
    private static double SecondsSinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>A running span; dispose it where the work ends.</summary>
    public readonly struct Span : IDisposable
    {
        private readonly string? what;
        private readonly long started;

        internal Span(string? what, long started)
        {
            this.what = what;
            this.started = started;
        }

        public void Dispose()
        {
            if (what is null)
            {
                return;
            }

            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"trace {Now():0.000} s: {what} ({ms:0.0} ms)"));
        }
    }
}
