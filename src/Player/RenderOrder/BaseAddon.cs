using Platform.Core;

namespace Fablet;

/// <summary>
/// Hook for optional extensions that want to hear when a scene is prepared: while active it is in the player's
/// <see cref="Player.addons"/> set, and <see cref="Scene.PreparePlaying"/> calls <see cref="SceneInitialize"/>.
/// </summary>
public class BaseAddon : Behaviour
{
    private Player? registeredWith;

    public virtual void SceneInitialize(Scene scene)
    {
    }

    protected override void OnEnable()
    {
        registeredWith = Player.instance;
        registeredWith?.addons.Add(this);
    }

    protected override void OnDisable()
    {
        registeredWith?.addons.Remove(this);
        registeredWith = null;
    }
}
