/*
 * Keeps a 3-vector that named calls overwrite whole or by component, and Begin sends it on as a
 * vector and then as three floats; Initialize and ResetAction load it from the settings.
 */
using System.Numerics;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>A 3-vector: "Set" stores one, "X", "Y", "Z" store a component, a start or "Conclusion" fires "Vector" and then each component.</summary>
public class VectorVariableAction : BaseAction
{
    public Vector3 targetVector;

    public override void Initialize()
    {
        base.Initialize();
        targetVector = data.Get("target_vector", Vector3.Zero);
    }

    public override void Begin()
    {
        base.Begin();
        InvokeRelations("Vector", targetVector);
        InvokeRelations("X", targetVector.X);
        InvokeRelations("Y", targetVector.Y);
        InvokeRelations("Z", targetVector.Z);
    }

    public override void InvokeMethod(string? name, object? value)
    {
        switch (name)
        {
            case "Set":
                Store(value);
                break;
            case "SetAndConclusion":
                Store(value);
                Begin();
                break;
            // Storing a component fires nothing by itself; the new vector goes out at the next
            // Begin.
            case "X" when GetFloatValue(value) is float x:
                targetVector.X = x;
                break;
            case "Y" when GetFloatValue(value) is float y:
                targetVector.Y = y;
                break;
            case "Z" when GetFloatValue(value) is float z:
                targetVector.Z = z;
                break;
            // Reached when a guard above found no number: the component keeps its value and the
            // call does not go on to the base class.
            case "X" or "Y" or "Z":
                break;
            default:
                base.InvokeMethod(name, value);
                break;
        }
    }

    public override void InvokeMethod(string? name)
    {
        if (name == "Conclusion" || name == "SetAndConclusion")
        {
            Begin();
            return;
        }

        base.InvokeMethod(name);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        // A missing key gives zero, so a reset drops a stored vector even when none was authored.
        targetVector = data.Get("target_vector", Vector3.Zero);
    }

    private void Store(object? value)
    {
        // Anything but a Vector3, null included, keeps the old vector.
        if (value is Vector3 v)
        {
            targetVector = v;
        }
    }
}
