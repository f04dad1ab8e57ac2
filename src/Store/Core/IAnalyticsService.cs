namespace BookStore;

/// <summary>Where analytics events go. Implementations must not block the frame loop and must not throw.</summary>
public interface IAnalyticsService
{
    /// <summary>Sends one named event with its parameters (the table is the service's to keep).</summary>
    void Send(string eventName, IReadOnlyDictionary<string, object?> parameters);

    /// <summary>Sends an error report.</summary>
    void SendError(string error, string stackTrace);

    /// <summary>Waits until everything sent so far has been written or handed over.</summary>
    void Flush();
}
