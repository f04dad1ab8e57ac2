namespace Platform.Core;

/// <summary>
/// A scene load or unload that completes over frames. A routine may yield it to wait until <see cref="isDone"/>.
/// </summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? completedHandlers;

    internal AsyncOperation()
    {
    }

    /// <summary>0 to 1; a load holds at 0.9 while <see cref="allowSceneActivation"/> is false.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; private set; }

    /// <summary>Whether a finished load may activate its scene; while false the load waits at 0.9.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation is done; handlers added after that run at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
            {
                value?.Invoke(this);
            }
            else
            {
                completedHandlers += value;
            }
        }

        remove => completedHandlers -= value;
    }

    // Frames a load spends before it may activate; each advances the progress.
    internal int FramesLeft { get; set; }

    internal void Complete()
    {
        if (isDone)
        {
            return;
        }

        progress = 1f;
        isDone = true;
        Action<AsyncOperation>? handlers = completedHandlers;
        completedHandlers = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "AsyncOperation.completed");
        }
    }
}
