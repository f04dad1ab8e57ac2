namespace Fablet;

/// <summary>A text panel that a tap elsewhere on the HUD collapses (the text component implements it).</summary>
public interface IExpandableText
{
    bool IsExpanded { get; set; }
}
