namespace Fablet.Actions;

/// <summary>"Value" is a random whole number between A and B (both included), sent as a double.</summary>
public class MathRandomAction : MathAction
{
    protected override object Result() => (double)MathF.Truncate(ActionRandom.Range(valueA, valueB));
}
