namespace Fablet.Actions;

/// <summary>"Value" is A / B, and 0 when B is 0 or the quotient is not a finite number.</summary>
public class MathDivAction : MathAction
{
    protected override object Result()
    {
        if (valueB == 0f || float.IsNaN(valueB))
        {
            return 0f;
        }

        float q = valueA / valueB;
        return float.IsFinite(q) ? q : 0f;
    }
}
