/*
 * Turns each event or error report into JSON and posts it to one collector URL from a thread-pool
 * task. Instances come only from Create, which checks the URL; Send and SendError build the JSON
 * on the calling thread and hand it to Post. Post records its task in a list guarded by a lock,
 * and Flush waits on a copy of that list. Posts run independently, so events may arrive in another
 * order than they were sent.
 */
using System.Net.Http.Headers;
using System.Text;
using Platform.Core;

namespace BookStore;

/// <summary>
/// Posts every event as a JSON object to a collector URL. Posts run off the main thread; a failed post is
/// logged and the event dropped, so a dead collector never holds up the store.
/// </summary>
public sealed class HttpAnalyticsService : IAnalyticsService
{
    /// <summary>
    /// Built on first use and shared by services created without their own client. A request past
    /// ten seconds ends in TaskCanceledException, which Post catches.
    /// </summary>
    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(10) });

    private readonly HttpMessageInvoker client;
    private readonly Lock gate = new();
    private readonly List<Task> running = [];

    private HttpAnalyticsService(Uri collector, HttpMessageInvoker client)
    {
        Collector = collector;
        this.client = client;
    }

    public Uri Collector { get; }

    /// <summary>A service for <paramref name="url"/>, which must be an absolute http or https URL; otherwise null (logged).</summary>
    public static HttpAnalyticsService? Create(string? url, HttpMessageInvoker? client = null)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Analytics: the collector URL must be an absolute http or https URL: " + url);
            return null;
        }

        return new HttpAnalyticsService(uri, client ?? Shared.Value);
    }

    public void Send(string eventName, IReadOnlyDictionary<string, object?> parameters) =>
        Post(AnalyticsJson.Event(eventName, parameters, DateTime.UtcNow));

    public void SendError(string error, string stackTrace) => Post(AnalyticsJson.Error(error, stackTrace, DateTime.UtcNow));

    public void Flush()
    {
        Task[] now;
        lock (gate)
        {
            // Copied so that the wait happens outside the lock and Post stays free to add tasks;
            // those added later are not waited for.
            now = [.. running];
        }

        Task.WaitAll(now);
    }

    private void Post(string json)
    {
        Task task = Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, Collector);
                request.Content = new StringContent(json, Encoding.UTF8);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                using HttpResponseMessage response = await client.SendAsync(request, CancellationToken.None).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Log.Warning("Analytics: the collector answered " + (int)response.StatusCode + "; event dropped");
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                Log.Warning("Analytics: cannot reach the collector: " + e.Message + "; event dropped");
            }
        });
        lock (gate)
        {
            // Finished tasks leave the list only here, which keeps it from growing with every
            // event.
            running.RemoveAll(t => t.IsCompleted);
            running.Add(task);
        }
    }
}
