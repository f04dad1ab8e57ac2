namespace Fablet.Actions;

/// <summary>Finds the first target whose attribute equals the stored number and fires it and its placement.</summary>
public class IndexatorAction : BaseAction
{
    public int? storedValue;

    public override void Begin()
    {
        base.Begin();
        if (storedValue is not int wanted)
        {
            return;
        }

        // A number no target carries finds nothing and fires nothing more.
        Node? found = targetNodes.FirstOrDefault(n => n.attribute == wanted);
        if (found is null)
        {
            return;
        }

        InvokeRelations("Object", found);
        InvokeRelations("Position", found.transform.position);
        InvokeRelations("LocalPosition", found.transform.localPosition);
        InvokeRelations("Rotation", found.localRotation);
        InvokeRelations("Scale", found.transform.localScale);
        InvokeRelations("LocalScale", found.transform.localScale);
    }

    public override void InvokeMethod(string? name, object? value)
    {
        if (name == "Set")
        {
            storedValue = GetIntValue(value);
            Begin();
            return;
        }

        base.InvokeMethod(name, value);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        storedValue = null;
    }
}
