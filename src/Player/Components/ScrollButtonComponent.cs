using FabletStandartAssets;
using Platform.EventSystems;

namespace Fablet.Components;

/// <summary>
/// The draggable thumb of a scroll bar: it finds the scroll part or text panel above it, follows its progress
/// and drives it when dragged along its track.
/// </summary>
public class ScrollButtonComponent : BaseComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollComponent? scrollPanel;

    public ScrollComponent? parentScroll;

    public UITextComponent? textComponent;

    public bool scrolling;

    public System.Numerics.Vector3 pressPosition;

    public float pressProgress;

    /// <summary>The track's height: the parent scroll's, else the panel's, else that of the scroll part it sits on.</summary>
    public float TrackHeight => parentScroll?.height ?? scrollPanel?.height
        ?? (node?.parent as Node)?.components.OfType<ScrollComponent>().FirstOrDefault()?.height ?? 0f;

    public override void Reset()
    {
        bool expanded = false;
        for (BaseBehaviour? b = node?.parent; b is not null; b = b.parent)
        {
            expanded |= b.data?.Get("ui_text_expanded", false) ?? false;
            if (b.components.OfType<ScrollComponent>().FirstOrDefault(s => s.type == ScrollComponent.Type.ScrollPanel) is { } panel)
            {
                scrollPanel = panel;
            }

            if (b.components.OfType<UITextComponent>().FirstOrDefault() is { } text)
            {
                textComponent = text;
                if (expanded)
                {
                    text.expandedScrollButton = this;
                }
                else
                {
                    text.scrollButton = this;
                }
            }

            if (b.components.OfType<ScrollComponent>().FirstOrDefault(s => s.type == ScrollComponent.Type.Scroll) is { } scroll)
            {
                scroll.scrollButton = this;
                parentScroll = scroll;
                break;
            }
        }

        textComponent?.UpdateScrollVisibility();
        if (node?.meshComponent is MeshComponent mesh)
        {
            mesh.ColliderReferenceCount = 1;
        }
    }

    /// <summary>Places the thumb for <paramref name="value"/> along its track.</summary>
    public void SetProgress(float value)
    {
        float h = TrackHeight;
        if (node is null || !float.IsFinite(value))
        {
            return;
        }

        System.Numerics.Vector3 p = node.transform.localPosition;
        p.Y = (h * 0.5f) - (h * Math.Clamp(value, 0f, 1f));
        node.transform.localPosition = p;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        scrolling = true;
        pressPosition = ScrollMotion.PointerAt(eventData, transform.position);
        pressProgress = parentScroll?.progress ?? textComponent?.progress ?? 0f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        float h = TrackHeight;
        if (!scrolling || !(h > 0f))
        {
            // A track without height has no positions to drag through.
            return;
        }

        float value = Math.Clamp(pressProgress - ((ScrollMotion.PointerAt(eventData, transform.position).Y - pressPosition.Y) / h), 0f, 1f);
        if (parentScroll is not null)
        {
            parentScroll.SetProgress(value);
        }
        else
        {
            textComponent?.SetProgress(value, false);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => scrolling = false;
}
