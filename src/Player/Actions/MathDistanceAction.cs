/*
 * Keeps two points that arrive through the InvokeMethod overload with a value, and measures
 * between them when the overload without one receives "Conclusion". Points (0, 0, 0) and (3, 4, 0)
 * give 5; a point not set since a reset counts as the origin.
 */
using System.Numerics;

namespace Fablet.Actions;

/// <summary>The distance between two points: "SetA" and "SetB" store 3-vectors, "Conclusion" fires "Value" with it.</summary>
public class MathDistanceAction : BaseAction
{
    public Vector3 valueA;

    public Vector3 valueB;

    public override void InvokeMethod(string? name, object? value)
    {
        switch (name)
        {
            case "SetA" when value is Vector3 a:
                valueA = a;
                break;
            case "SetB" when value is Vector3 b:
                valueB = b;
                break;
            // Reached when the value is not a Vector3: the stored point stays and the base class
            // does not see the call.
            case "SetA" or "SetB":
                break;
            default:
                base.InvokeMethod(name, value);
                break;
        }
    }

    public override void InvokeMethod(string? name)
    {
        if (name == "Conclusion")
        {
            InvokeRelations("Value", Vector3.Distance(valueA, valueB));
            return;
        }

        base.InvokeMethod(name);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        valueA = Vector3.Zero;
        valueB = Vector3.Zero;
    }
}
