using Platform.Core;

namespace BookStore;

/// <summary>
/// Sends named usage events with their parameters to the analytics service. With <see cref="ReportsEnabled"/>
/// off nothing leaves the process. Without a service set, events are appended as JSON lines to
/// "analytics.jsonl" in the application's state folder.
/// </summary>
public static class Analytics
{
    /// <summary>File name of the default event log in the state folder.</summary>
    public const string DEFAULT_FILE_NAME = "analytics.jsonl";

    private static readonly EngineLocal<State> Local = new(() => new State());

    /// <summary>Whether events are sent; true until the store controller applies its setting.</summary>
    public static bool ReportsEnabled
    {
        get => Local.Value.Enabled;
        set => Local.Value.Enabled = value;
    }

    /// <summary>The service events go to; the JSON-lines file in the state folder when none was set.</summary>
    public static IAnalyticsService Service
    {
        get
        {
            State state = Local.Value;
            return state.Service ??= new JsonLinesAnalyticsService(Path.Combine(Application.stateDataPath, DEFAULT_FILE_NAME));
        }

        set => Local.Value.Service = value;
    }

    /// <summary>Sends <paramref name="message"/> with <paramref name="parameters"/>, adding "snum" (the launch count) unless present.</summary>
    public static void ReportEvent(string message, IDictionary<string, object?>? parameters = null)
    {
        var table = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        if (parameters is not null)
        {
            foreach (KeyValuePair<string, object?> entry in parameters)
            {
                table[entry.Key] = entry.Value;
            }
        }

        if (!table.ContainsKey("snum"))
        {
            table["snum"] = Preferences.Session;
        }

        if (!ReportsEnabled)
        {
            return;
        }

        try
        {
            Service.Send(message, table);
        }
        catch (Exception e)
        {
            // Reporting must never break the caller.
            Log.Exception(e, "Analytics.ReportEvent " + message);
        }
    }

    /// <summary>Sends an event with a single parameter.</summary>
    public static void ReportEvent(string message, string key, object? value) =>
        ReportEvent(message, new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value });

    /// <summary>Sends an error report when reports are enabled.</summary>
    public static void ReportError(string error, string stackTrace)
    {
        if (!ReportsEnabled)
        {
            return;
        }

        try
        {
            Service.SendError(error ?? string.Empty, stackTrace ?? string.Empty);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Analytics.ReportError");
        }
    }

    internal static IAnalyticsService? CurrentServiceOrNull => Local.ValueOrNull?.Service;

    private sealed class State
    {
        public bool Enabled { get; set; } = true;

        public IAnalyticsService? Service { get; set; }
    }
}
