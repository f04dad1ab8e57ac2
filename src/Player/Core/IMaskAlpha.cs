namespace Fablet;

/// <summary>The opacity of a node's mask component, which a condition on "alpha" compares.</summary>
public interface IMaskAlpha
{
    float alpha { get; }
}
