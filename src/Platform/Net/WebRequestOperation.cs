using System.Collections;

namespace Platform.Net;

/// <summary>
/// The running side of a sent <see cref="WebRequest"/>. It is also a routine step: a routine that yields it
/// (where nested routines are supported) resumes on the first frame after the request finished.
/// </summary>
public sealed class WebRequestOperation : IEnumerator
{
    private Action<WebRequestOperation>? handlers;

    internal WebRequestOperation(WebRequest request)
    {
        webRequest = request;
    }

    /// <summary>The request this operation runs.</summary>
    public WebRequest webRequest { get; }

    /// <summary>Whether the request has finished (in any way).</summary>
    public bool isDone => webRequest.isDone;

    /// <summary>Download progress 0..1 (see <see cref="WebRequest.downloadProgress"/>).</summary>
    public float progress => webRequest.downloadProgress;

    /// <summary>
    /// Raised once on the main thread when the request finishes. A handler added after that runs at once,
    /// so a late subscriber never misses the outcome.
    /// </summary>
    public event Action<WebRequestOperation>? completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (isDone)
            {
                value(this);
            }
            else
            {
                handlers += value;
            }
        }

        remove => handlers -= value;
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !isDone;

    void IEnumerator.Reset()
    {
    }

    internal void RaiseCompleted()
    {
        var h = handlers;
        handlers = null;
        h?.Invoke(this);
    }

    internal void DropHandlers() => handlers = null;
}
