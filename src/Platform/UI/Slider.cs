/*
 * Turns a pointer position along the control's rectangle into a value and places the handle and
 * fill to match. Presses and drags go through Follow, which sets normalizedValue; that setter maps
 * the fraction onto the range, and Set clamps, stores, places and notifies. LateUpdate places the
 * parts again, so a changed range or a newly assigned rectangle shows without a new value.
 */
using System.Numerics;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// A value from <see cref="minValue"/> to <see cref="maxValue"/> (0..1 by default) set by pressing or dragging
/// along its rectangle, left to right; <see cref="handleRect"/> and <see cref="fillRect"/> follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField]
    private float current;

    public float minValue { get; set => SetSetting(ref field, value); }

    public float maxValue { get; set => SetSetting(ref field, value); } = 1f;

    public RectTransform? handleRect { get; set => SetSetting(ref field, value); }

    public RectTransform? fillRect { get; set => SetSetting(ref field, value); }

    public event Action<float>? onValueChanged;

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. With a range of 10 to 20, a
        // current value of 15 reads as 0.5.
        get => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        Follow(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Follow(eventData.position);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Place();
    }

    private void Follow(Vector2 screen)
    {
        if (!IsInteractable() || transform is not RectTransform rt)
        {
            return;
        }

        // Under a screen-space camera canvas the corners are projected to screen points first;
        // otherwise the world rectangle is compared with the pointer directly.
        Camera? cam = (rt.sceneObject.GetComponentInParent<Canvas>() is { renderMode: RenderMode.ScreenSpaceCamera } c) ? c.worldCamera : null;
        Rect r = rt.worldRect;
        if (cam is not null)
        {
            Vector3 a = cam.WorldToScreenPoint(new Vector3(r.xMin, r.yMin, 0f));
            Vector3 b = cam.WorldToScreenPoint(new Vector3(r.xMax, r.yMax, 0f));
            r = Rect.MinMaxRect(a.X, a.Y, b.X, b.Y);
        }

        // A zero width cannot be divided by. With edges at 100 and 300, a pointer at 150 gives
        // 0.25; one beyond an edge is clamped by the setter.
        if (r.width > 0f)
        {
            normalizedValue = (screen.X - r.xMin) / r.width;
        }
    }

    private void Set(float v, bool notify)
    {
        // Sorting the ends allows minValue to exceed maxValue, as Math.Clamp throws when its lower
        // bound is the larger. NaN, which Clamp would pass through, becomes the lower end.
        float lo = Math.Min(minValue, maxValue);
        float hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (v == current)
        {
            return;
        }

        // Stored and placed before the event, so handlers read the new value.
        current = v;
        Place();
        if (notify)
        {
            try
            {
                onValueChanged?.Invoke(v);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Slider.onValueChanged on \"" + name + "\"");
            }
        }
    }

    private void Place()
    {
        float t = normalizedValue;
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            // Both horizontal anchors at t put the handle at that fraction of its parent's width.
            handleRect.anchorMin = new Vector2(t, 0f);
            handleRect.anchorMax = new Vector2(t, 1f);
            handleRect.anchoredPosition = new Vector2(0f, handleRect.anchoredPosition.Y);
        }

        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(t, 1f);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
    }
}
