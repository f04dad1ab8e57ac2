namespace Fablet.Components;

/// <summary>What the text panel buttons ask of the text component above them: open or close it, grow or shrink its words.</summary>
public interface IUITextControl : IExpandableText
{
    void IncreaseTextSize();

    void DecreaseTextSize();
}
