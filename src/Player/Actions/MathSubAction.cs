namespace Fablet.Actions;

/// <summary>"Value" is A − B.</summary>
public class MathSubAction : MathAction
{
    protected override object Result() => valueA - valueB;
}
