namespace Fablet.Actions;

/// <summary>"Value" is A + B.</summary>
public class MathAddAction : MathAction
{
    protected override object Result() => valueA + valueB;
}
