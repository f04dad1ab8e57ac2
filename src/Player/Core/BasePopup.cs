using Platform.Core;

namespace Fablet;

/// <summary>
/// The popup controller of a popup scene (the mini-games and the custom popup derive from it). The scene calls
/// these hooks from its own life cycle.
/// </summary>
public abstract class BasePopup : Behaviour
{
    public Scene? scene;

    public virtual void Initialize()
    {
    }

    public virtual void Reset()
    {
    }

    public virtual void PreparePlaying()
    {
    }

    public virtual void StartPlaying()
    {
    }

    public virtual void StopPlaying()
    {
    }

    public virtual void UpdateRenderOrder(int sortingOrder)
    {
    }
}
