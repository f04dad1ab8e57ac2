/*
 * Tints one graphic by pointer and interactable state. The pointer handlers record whether the
 * pointer is inside or down and then call Refresh, which multiplies the graphic's remembered base
 * colour by the tint for the current state. LateUpdate calls Refresh again, so a change to
 * interactable, to a tint or to a canvas group above shows without a pointer event. Subclasses
 * that override these methods must call the base versions to keep the tint working.
 */
using Platform.Core;
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>
/// A control that tints its <see cref="targetGraphic"/> by state: normal, highlighted (hover), pressed, disabled
/// (not <see cref="interactable"/> or below a canvas group that is not interactable).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// The graphic's untinted colour, kept because after a Refresh the graphic holds the tinted
    /// result; reading that back as the base would apply the tint again on each pass.
    /// </summary>
    private Color? baseColor;

    public bool interactable { get; set => SetSetting(ref field, value); } = true;

    public Graphic? targetGraphic { get; set => SetSetting(ref field, value); }

    public Color normalColor { get; set => SetSetting(ref field, value); } = Color.white;

    public Color highlightedColor { get; set => SetSetting(ref field, value); } = new(0.96f, 0.96f, 0.96f);

    public Color pressedColor { get; set => SetSetting(ref field, value); } = new(0.78f, 0.78f, 0.78f);

    public Color disabledColor { get; set => SetSetting(ref field, value); } = new(0.78f, 0.78f, 0.78f, 0.5f);

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    /// <summary>Interactable itself and under no canvas group that says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
        {
            return false;
        }

        // The walk starts at this object and goes up, so the nearest active group decides first. A
        // group that is not interactable refuses even when it also ignores its parents.
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            foreach (CanvasGroup g in t.sceneObject.GetComponents<CanvasGroup>())
            {
                if (g.isActiveAndEnabled && !g.interactable)
                {
                    return false;
                }

                if (g.isActiveAndEnabled && g.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPointerDown = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        Refresh();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Refresh();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Refresh();
    }

    protected override void Awake() => targetGraphic ??= sceneObject.GetComponent<Graphic>();

    protected override void Start()
    {
        baseColor ??= targetGraphic?.color;
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledColor : IsPointerDown ? pressedColor : IsPointerInside ? highlightedColor : normalColor;

    private void Refresh()
    {
        if (targetGraphic is null || targetGraphic.IsDestroyed)
        {
            return;
        }

        baseColor ??= targetGraphic.color;
        Color b = baseColor.Value;
        // Disabled wins over pressed, and pressed over highlighted. A base channel of 0.5 under
        // the default pressed tint gives 0.5 × 0.78 = 0.39.
        Color t = CurrentTint;
        targetGraphic.color = new Color(b.r * t.r, b.g * t.g, b.b * t.b, b.a * t.a);
    }
}
