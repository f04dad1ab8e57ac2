using System.Collections.Concurrent;

namespace Platform.Core;

/// <summary>
/// Work handed from background threads to the main thread. Anything may post; only the frame loop
/// drains, once per frame, so callbacks always run on the main thread between frames' updates.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Queues <paramref name="action"/> to run on the main thread during the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>
    /// Raised on the posting thread after each <see cref="Post"/>: a frame loop that sleeps while nothing happens
    /// wakes up on it. Handlers must be thread-safe and quick.
    /// </summary>
    public event Action? Posted;

    /// <summary>Number of actions waiting.</summary>
    public int Count => pending.Count;

    /// <summary>
    /// Runs the actions queued before this call. Actions posted while draining wait for the next frame,
    /// so a callback that posts again cannot starve the frame.
    /// </summary>
    public void Drain()
    {
        int n = pending.Count;
        for (int i = 0; i < n && pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread callback");
            }
        }
    }
}
