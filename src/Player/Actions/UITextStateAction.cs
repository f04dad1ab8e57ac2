using Fablet.Components;

namespace Fablet.Actions;

/// <summary>
/// "UITextState": fires "Collapsed" and "Expanded" when the target's text panel changes layout and "Complete"
/// when its animation ends. It never completes by itself.
/// </summary>
public class UITextStateAction : BaseAction
{
    private UITextComponent? panel;

    public override void Begin()
    {
        if (targetNode is not null)
        {
            StopPlaying();
            panel = targetNode.components.OfType<UITextComponent>().FirstOrDefault();
            if (panel is not null)
            {
                panel.onCollapse += OnCollapsed;
                panel.onExpand += OnExpanded;
                panel.onCompleteAnimation += OnAnimationDone;
            }
        }

        InvokeRelations("Start");
    }

    public override void StopPlaying()
    {
        if (panel is not null)
        {
            panel.onCollapse -= OnCollapsed;
            panel.onExpand -= OnExpanded;
            panel.onCompleteAnimation -= OnAnimationDone;
            panel = null;
        }
    }

    private void OnCollapsed() => InvokeRelations("Collapsed");

    private void OnExpanded() => InvokeRelations("Expanded");

    // Relations only: the action itself goes on listening.
    private void OnAnimationDone() => InvokeRelations("Complete");
}
