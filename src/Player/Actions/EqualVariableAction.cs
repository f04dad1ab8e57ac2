namespace Fablet.Actions;

/// <summary>Compares two numbers on "Conclusion": "EQUAL" within 0.001, else "NOT_EQUAL" and then "GREAT" or "LESS".</summary>
public class EqualVariableAction : TwoValueAction
{
    /// <summary>Largest difference that still counts as equal.</summary>
    public const float TOLERANCE = 0.001f;

    public override void InvokeMethod(string? name)
    {
        switch (name)
        {
            case "ResetA":
                valueA = 0f;
                break;
            case "ResetB":
                valueB = 0f;
                break;
            case "Conclusion":
                Conclude();
                break;
            default:
                base.InvokeMethod(name);
                break;
        }
    }

    private void Conclude()
    {
        if (MathF.Abs(valueA - valueB) < TOLERANCE)
        {
            InvokeRelations("EQUAL");
            return;
        }

        InvokeRelations("NOT_EQUAL");
        InvokeRelations(valueA > valueB ? "GREAT" : "LESS");
    }
}
