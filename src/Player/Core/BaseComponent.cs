using FabletStandartAssets;
using Platform.Core;

namespace Fablet;

/// <summary>
/// Base of every component a node's "components" map creates. The factory sets <see cref="node"/>,
/// <see cref="owner"/> and <see cref="data"/>, then calls <see cref="Initialize"/>; once all components of the
/// behaviour exist it calls <see cref="PostInitialize"/>; every reset of the scene calls <see cref="Reset"/>.
/// </summary>
public abstract class BaseComponent : Behaviour
{
    /// <summary>The node that owns the component; null when the owner is a scene.</summary>
    public Node? node;

    /// <summary>The behaviour (node or scene) whose document listed the component.</summary>
    public BaseBehaviour? owner;

    /// <summary>The component's settings map.</summary>
    public BorMap data = new();

    public virtual void Initialize()
    {
    }

    public virtual void PostInitialize()
    {
    }

    public virtual void Reset()
    {
    }
}
