namespace Fablet.Actions;

/// <summary>"Value" is A × B.</summary>
public class MathMulAction : MathAction
{
    protected override object Result() => valueA * valueB;
}
