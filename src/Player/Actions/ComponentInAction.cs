namespace Fablet.Actions;

/// <summary>Entry marker of a <see cref="ComponentAction"/>: the component's start fires this child's "Start" relations.</summary>
public class ComponentInAction : BaseAction
{
}
