using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// A HUD panel that slides between a closed and an open place: a tap toggles it, a drag moves it along the line
/// between the two places and it settles at the nearer one when released. Linked panels follow it.
/// </summary>
public class PanelMovement : HUDPanel, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler
{
    /// <summary>Tag of the panel slides.</summary>
    public const string TWEEN_TAG = "hud-panel";

    /// <summary>Seconds an open or close slide takes.</summary>
    public const float MOVE_TIME = 0.5f;

    public Vector3 openPosition;

    public Vector3 closedPosition;

    /// <summary>Node ids of other panels that follow this one.</summary>
    public int[] linkedPanelIds = [];

    /// <summary>Offset from the panel's position to the grab point.</summary>
    public Vector3 deltaPosition;

    /// <summary>The current press moved the panel.</summary>
    public bool dragged;

    /// <summary>The panel is open.</summary>
    public bool visible;

    /// <summary>A press is in progress.</summary>
    public bool dragging;

    /// <summary>The panels of <see cref="linkedPanelIds"/>, resolved on first use.</summary>
    public HUDPanel?[]? linkedPanels;

    private bool Movable => openPosition != closedPosition;

    public override bool IsOpen => visible;

    public override void Show() => ShowPanel();

    public override void Hide() => HidePanel();

    public void Toggle()
    {
        if (visible)
        {
            HidePanel();
        }
        else
        {
            ShowPanel();
        }
    }

    public void ShowPanel() => MoveTo(true);

    public void HidePanel() => MoveTo(false);

    public override void SetProgress(float progress)
    {
        visible = progress >= 0.5f;
        if (Movable)
        {
            StopSlide();
            transform.localPosition = Vector3.Lerp(closedPosition, openPosition, progress);
        }
    }

    public override void ToggleProgress()
    {
        if (Movable)
        {
            SetProgress(Vector3.Distance(transform.localPosition, closedPosition) / Vector3.Distance(openPosition, closedPosition));
        }
    }

    /// <summary>Places every linked panel as far open as this one.</summary>
    public void UpdateLinkedPanels()
    {
        if (linkedPanelIds.Length == 0)
        {
            return;
        }

        if (linkedPanels is null)
        {
            Project? project = node?.project;
            var resolved = new HUDPanel?[linkedPanelIds.Length];
            for (int i = 0; i < linkedPanelIds.Length; i++)
            {
                resolved[i] = project is not null && project.references.TryGetValue(linkedPanelIds[i], out object? found) && found is Node n
                    ? n.GetComponent<HUDPanel>()
                    : null;
            }

            // A panel that is not there yet (its scene still being built) is looked for again next time.
            if (resolved[0] is null)
            {
                return;
            }

            linkedPanels = resolved;
        }

        foreach (HUDPanel? panel in linkedPanels)
        {
            if (panel is not null && panel != this && !panel.IsDestroyed)
            {
                panel.ToggleProgress();
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        dragged = false;
        if (!Movable || transform.parent is not { } parent)
        {
            return;
        }

        if (Hit(eventData) is { } hit)
        {
            StopSlide();
            deltaPosition = parent.InverseTransformPoint(hit) - transform.localPosition;
            dragging = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData) => dragging = false;

    // Accepted so that the drag lands here and not on the page behind.
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || transform.parent is not { } parent)
        {
            return;
        }

        dragged = true;
        if (Hit(eventData) is not { } hit)
        {
            return;
        }

        Vector3 p = parent.InverseTransformPoint(hit) - deltaPosition;
        Vector3 line = openPosition - closedPosition;
        float length = line.Length();
        if (length <= 0f)
        {
            return;
        }

        Vector3 d = line / length;
        float t = Math.Clamp(Vector3.Dot(d, p - closedPosition), 0f, length);
        transform.localPosition = closedPosition + (d * t);
        UpdateLinkedPanels();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Movable)
        {
            Vector3 here = transform.localPosition;
            if (Vector3.Distance(here, openPosition) <= Vector3.Distance(here, closedPosition))
            {
                ShowPanel();
            }
            else
            {
                HidePanel();
            }
        }

        dragging = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!dragged)
        {
            Toggle();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        dragging = false;
        dragged = false;
        visible = false;
    }

    private void MoveTo(bool open)
    {
        UpdateLinkedPanels();
        visible = open;
        if (Movable)
        {
            StopSlide();
            Tween.Move(transform, MOVE_TIME).To(open ? openPosition : closedPosition).Ease(Tween.EaseType.easeOutQuart)
                .Tags(TWEEN_TAG).Begin();
        }

        foreach (HUDPanel? panel in linkedPanels ?? [])
        {
            if (panel is not null && panel != this && !panel.IsDestroyed)
            {
                if (open)
                {
                    panel.Show();
                }
                else
                {
                    panel.Hide();
                }
            }
        }
    }

    // A new slide or a grab takes over from the one in flight.
    private void StopSlide() => Tween.Stop(transform, TWEEN_TAG);

    /// <summary>Where the pointer ray meets the plane of the panel, seen through the camera that took the press.</summary>
    private Vector3? Hit(PointerEventData eventData)
    {
        Camera? cam = eventData.pointerPressRaycast.module?.eventCamera ?? eventData.pointerCurrentRaycast.module?.eventCamera;
        if (cam is null)
        {
            return null;
        }

        cam.GetScreenRay(new Vector3(eventData.position, 0f), out Vector3 origin, out Vector3 direction);
        Vector3 normal = transform.forward;
        float denominator = Vector3.Dot(normal, direction);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return null;
        }

        float distance = Vector3.Dot(normal, transform.position - origin) / denominator;
        return distance < 0f ? null : origin + (direction * distance);
    }
}
