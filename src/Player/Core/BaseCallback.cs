namespace Fablet;

/// <summary>A consumer's registration for a resource, within the scope (scene or project id) it belongs to.</summary>
public abstract class BaseCallback
{
    protected BaseCallback(int scope, Resource resource, object consumer)
    {
        this.scope = scope;
        this.resource = resource;
        this.consumer = consumer;
    }

    public int scope { get; }

    public Resource resource { get; }

    /// <summary>The object that registered.</summary>
    public object consumer { get; }

    /// <summary>Delivers the resource's current content to the consumer.</summary>
    public abstract void Invoke();
}
