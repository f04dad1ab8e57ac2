using FabletStandartAssets;

namespace Fablet;

/// <summary>
/// A consumer callback taking a <typeparamref name="T"/>. Delivery: nothing (default) when the resource is
/// empty; else the asset when it is a T; else the raw bytes when T is a byte array; else the decoded value tree
/// when T is a map (or a BOR value); otherwise the callback is not called.
/// </summary>
public class Callback<T> : BaseCallback
{
    private readonly Action<T?> onUpdate;

    public Callback(int scope, Resource resource, object consumer, Action<T?> onUpdate)
        : base(scope, resource, consumer)
    {
        this.onUpdate = onUpdate;
    }

    public override void Invoke()
    {
        Resource r = resource;
        if (r.IsEmpty)
        {
            onUpdate(default);
        }
        else if (r.asset is T asset)
        {
            onUpdate(asset);
        }
        else if (r.data is T bytes)
        {
            onUpdate(bytes);
        }
        else if (r.objectData is BorValue tree)
        {
            if (tree is T value)
            {
                onUpdate(value);
            }
            else if (tree.Kind == BorKind.Map && tree.AsMap is T map)
            {
                onUpdate(map);
            }
        }
    }
}
