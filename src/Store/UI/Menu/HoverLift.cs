/*
 * Turns pointer events into two flags, which Update reads to pick a target scale and move the
 * object towards it at a fixed rate. OnDisable clears the flags and the scale, so an object hidden
 * while hovered or held comes back at rest size.
 */
using System.Numerics;
using Platform.Core;
using Platform.EventSystems;

namespace BookStore.UI.Menu;

/// <summary>Lifts an object a little while the mouse is over it, and presses it in while it is held.</summary>
public class HoverLift : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public float hoverScale = 1.04f;
    public float pressScale = 0.97f;

    /// <summary>Scale change per second.</summary>
    public float speed = 1.2f;

    private bool inside;
    private bool pressed;

    public void OnPointerEnter(PointerEventData eventData) => inside = true;

    public void OnPointerExit(PointerEventData eventData)
    {
        inside = false;
        pressed = false;
    }

    public void OnPointerDown(PointerEventData eventData) => pressed = true;

    public void OnPointerUp(PointerEventData eventData) => pressed = false;

    protected override void Update()
    {
        // A press outranks hovering, so a held object shrinks to 0.97 even with the pointer
        // inside.
        float target = pressed ? pressScale : inside ? hoverScale : 1f;
        float now = transform.localScale.X;
        if (now == target)
        {
            return;
        }

        float step = speed * Time.unscaledDeltaTime;
        // Snapping within one step avoids overshoot: a 0.02 second frame gives a step of 0.024, so
        // 1 becomes 1.024, then 1.04.
        float next = MathF.Abs(target - now) <= step ? target : now + (MathF.Sign(target - now) * step);
        transform.localScale = new Vector3(next, next, 1f);
        Engine.RequestFrame();
    }

    protected override void OnDisable()
    {
        inside = false;
        pressed = false;
        transform.localScale = Vector3.One;
    }
}
