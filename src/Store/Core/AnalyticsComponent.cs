using Platform.Core;

namespace BookStore;

/// <summary>
/// The analytics service's scene component: while enabled, events go to the collector at
/// <see cref="m_CollectorUrl"/>, or, when that is empty, to the JSON-lines file <see cref="m_FileName"/> in
/// the application's state folder. The store controller enables it exactly when reports are on.
/// </summary>
public sealed class AnalyticsComponent : Behaviour
{
    /// <summary>Collector URL (http or https) the events are posted to; empty writes the local file.</summary>
    public string m_CollectorUrl = string.Empty;

    /// <summary>Name of the event file inside the state folder.</summary>
    public string m_FileName = Analytics.DEFAULT_FILE_NAME;

    private IAnalyticsService? service;
    private IAnalyticsService? previous;

    protected override void OnEnable()
    {
        previous = Analytics.CurrentServiceOrNull;
        service = CreateService();
        if (service is not null)
        {
            Analytics.Service = service;
        }
    }

    protected override void OnDisable()
    {
        if (service is null)
        {
            return;
        }

        service.Flush();
        if (ReferenceEquals(Analytics.CurrentServiceOrNull, service) && previous is not null)
        {
            Analytics.Service = previous;
        }

        service = null;
    }

    private IAnalyticsService? CreateService()
    {
        if (!string.IsNullOrWhiteSpace(m_CollectorUrl))
        {
            return HttpAnalyticsService.Create(m_CollectorUrl);
        }

        // Only a plain name: the setting must not steer the file out of the state folder.
        string file = Path.GetFileName(m_FileName ?? string.Empty);
        if (file.Length == 0 || file is "." or "..")
        {
            file = Analytics.DEFAULT_FILE_NAME;
        }

        return new JsonLinesAnalyticsService(Path.Combine(Application.stateDataPath, file));
    }
}
