using System.Numerics;
using Platform.Core;
using Platform.EventSystems;

namespace Platform.UI;

/// <summary>
/// A scrolling view: its own rectangle is the viewport (add a <see cref="RectMask2D"/> to clip), and
/// <see cref="content"/> moves inside it by dragging (with inertia and elastic ends), the wheel, or
/// <see cref="ScrollTo(float, float, float, Action?)"/>. Positions are the content's anchored position.
/// <see cref="onValueChanged"/> reports the position when it changes; <see cref="onCenteredChild"/> reports the
/// content child nearest the viewport's centre (with its world rectangle) whenever that child changes.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    private Vector2 dragStartContent;
    private Vector2 dragStartPointer;
    private (Vector2 From, Vector2 To, float Time, float Elapsed, Action? Done)? scroll;
    private Vector2 lastReported = new(float.NaN);
    private RectTransform? lastCentred;

    public RectTransform? content { get; set => SetSetting(ref field, value); }

    public bool horizontal { get; set => SetSetting(ref field, value); } = true;

    public bool vertical { get; set => SetSetting(ref field, value); } = true;

    public bool inertia { get; set => SetSetting(ref field, value); } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set => SetSetting(ref field, value); } = 0.135f;

    /// <summary>Time in seconds the content takes to spring back inside its bounds.</summary>
    public float elasticity { get; set => SetSetting(ref field, value); } = 0.1f;

    /// <summary>Whether the content may leave its bounds (springing back) or stops at them.</summary>
    public bool elastic { get; set => SetSetting(ref field, value); } = true;

    public float scrollSensitivity { get; set => SetSetting(ref field, value); } = 30f;

    /// <summary>After a drag, glide so the nearest child is centred (a paging strip).</summary>
    public bool snapToChildren { get; set => SetSetting(ref field, value); }

    /// <summary>Seconds of the glide of <see cref="ScrollPrevious"/>, <see cref="ScrollNext"/> and snapping.</summary>
    public float snapTime { get; set => SetSetting(ref field, value); } = 0.25f;

    public RectTransform viewport => (RectTransform)transform;

    public event Action<Vector2>? onValueChanged;

    /// <summary>The child now nearest the viewport's centre and its world rectangle.</summary>
    public event Action<RectTransform, Rect>? onCenteredChild;

    public Vector2 velocityNow => velocity;

    public bool isScrolling => scroll is not null;

    /// <summary>The content child nearest the viewport centre, or null without children.</summary>
    public RectTransform? CentredChild
    {
        get
        {
            if (content is null)
            {
                return null;
            }

            Vector2 centre = viewport.worldRect.center;
            RectTransform? best = null;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < content.childCount; i++)
            {
                if (content.GetChild(i) is RectTransform c && c.sceneObject.activeSelf)
                {
                    float d = (c.worldRect.center - centre).LengthSquared();
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = c;
                    }
                }
            }

            return best;
        }
    }

    /// <summary>Moves the content to (x, y) over <paramref name="time"/> seconds (at once for 0), then calls onComplete.</summary>
    public void ScrollTo(float x, float y, float time, Action? onComplete = null)
    {
        if (content is null)
        {
            onComplete?.Invoke();
            return;
        }

        velocity = Vector2.Zero;
        Vector2 target = new(horizontal ? x : content.anchoredPosition.X, vertical ? y : content.anchoredPosition.Y);
        if (time <= 0f)
        {
            scroll = null;
            content.anchoredPosition = target;
            Report();
            onComplete?.Invoke();
            return;
        }

        scroll = (content.anchoredPosition, target, time, 0f, onComplete);
    }

    /// <summary>Moves the content so <paramref name="child"/>'s centre meets the viewport's centre.</summary>
    public void ScrollTo(RectTransform? child, float time, Action? onComplete = null)
    {
        if (child is null || content is null)
        {
            onComplete?.Invoke();
            return;
        }

        Vector2 target = PositionCentring(child);
        ScrollTo(target.X, target.Y, time, onComplete);
    }

    public void ScrollPrevious() => Step(-1);

    public void ScrollNext() => Step(1);

    /// <summary>Moves the content to a position at once, without an animation or inertia.</summary>
    public void ResetContentStartPosition(Vector2 position)
    {
        if (content is null)
        {
            return;
        }

        scroll = null;
        velocity = Vector2.Zero;
        content.anchoredPosition = position;
        if (dragging)
        {
            dragStartContent += position - content.anchoredPosition;
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (content is null)
        {
            return;
        }

        scroll = null;
        dragging = true;
        dragStartContent = content.anchoredPosition;
        dragStartPointer = eventData.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || content is null)
        {
            return;
        }

        Vector2 before = content.anchoredPosition;
        Vector2 moved = (eventData.position - dragStartPointer) / UnitsToPixels();
        Vector2 next = dragStartContent + Mask(moved);
        content.anchoredPosition = next;
        Vector2 outside = Overshoot();
        if (outside != Vector2.Zero)
        {
            // Past the ends the content follows the pointer less and less.
            Vector2 size = viewport.rect.size;
            content.anchoredPosition = next + outside - Rubber(outside, size);
        }

        float dt = Math.Max(Time.unscaledDeltaTime, 1e-4f);
        velocity = Vector2.Lerp(velocity, (content.anchoredPosition - before) / dt, 0.8f);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        if (!inertia)
        {
            velocity = Vector2.Zero;
        }

        if (snapToChildren && CentredChild is { } c)
        {
            velocity = Vector2.Zero;
            ScrollTo(c, snapTime);
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (content is null)
        {
            return;
        }

        scroll = null;
        Vector2 d = eventData.scrollDelta;
        if (vertical && !horizontal)
        {
            d = new Vector2(0f, d.Y != 0f ? d.Y : d.X);
        }
        else if (horizontal && !vertical)
        {
            d = new Vector2(d.X != 0f ? d.X : d.Y, 0f);
        }

        // Turning the wheel away moves up the list: the content goes down.
        content.anchoredPosition += Mask(new Vector2(-d.X, -d.Y) * scrollSensitivity);
        content.anchoredPosition += Overshoot();
        Report();
    }

    protected override void LateUpdate()
    {
        if (content is null || content.IsDestroyed)
        {
            return;
        }

        float dt = Time.unscaledDeltaTime;
        if (scroll is { } s)
        {
            float elapsed = s.Elapsed + dt;
            float t = Math.Clamp(elapsed / s.Time, 0f, 1f);
            float eased = 1f - ((1f - t) * (1f - t));
            content.anchoredPosition = Vector2.Lerp(s.From, s.To, eased);
            if (t >= 1f)
            {
                scroll = null;
                Report();
                s.Done?.Invoke();
            }
            else
            {
                scroll = s with { Elapsed = elapsed };
            }
        }
        else if (!dragging)
        {
            Coast(dt);
        }

        Report();

        // Gliding to a place, coasting or springing back moves the content in the frames to come.
        if (scroll is not null || (!dragging && (velocity != Vector2.Zero || Overshoot() != Vector2.Zero)))
        {
            Engine.RequestFrame();
        }
    }

    private void Coast(float dt)
    {
        Vector2 outside = Overshoot();
        Vector2 pos = content!.anchoredPosition;
        if (outside != Vector2.Zero && elastic)
        {
            // Spring back: close most of the gap within the elasticity time.
            float k = elasticity <= 0f ? 1f : 1f - MathF.Exp(-dt * 4f / elasticity);
            Vector2 step = outside * k;
            if (outside.Length() < 0.5f)
            {
                step = outside;
            }

            content.anchoredPosition = pos + step;
            velocity = Vector2.Zero;
            return;
        }

        if (outside != Vector2.Zero)
        {
            content.anchoredPosition = pos + outside;
            velocity = Vector2.Zero;
            return;
        }

        if (velocity != Vector2.Zero)
        {
            velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
            if (velocity.Length() < 1f)
            {
                velocity = Vector2.Zero;
            }

            content.anchoredPosition = pos + Mask(velocity * dt);
        }
    }

    private void Step(int direction)
    {
        if (content is null || CentredChild is not { } centred)
        {
            return;
        }

        var children = new List<RectTransform>();
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is RectTransform c && c.sceneObject.activeSelf)
            {
                children.Add(c);
            }
        }

        int index = children.IndexOf(centred) + direction;
        if (index >= 0 && index < children.Count)
        {
            ScrollTo(children[index], snapTime);
        }
    }

    private Vector2 PositionCentring(RectTransform child)
    {
        Vector2 viewCentre = viewport.worldRect.center;
        Vector2 childCentre = child.worldRect.center;
        Vector2 delta = (viewCentre - childCentre) / UnitsToPixels();
        return content!.anchoredPosition + Mask(delta);
    }

    /// <summary>How far the content must move to be back inside its bounds (zero when it is).</summary>
    private Vector2 Overshoot()
    {
        if (content is null)
        {
            return Vector2.Zero;
        }

        Rect view = viewport.worldRect;
        Rect c = content.worldRect;
        float s = UnitsToPixels();
        float dx = 0f;
        float dy = 0f;
        if (horizontal)
        {
            if (c.width <= view.width)
            {
                dx = view.xMin - c.xMin;
            }
            else if (c.xMin > view.xMin)
            {
                dx = view.xMin - c.xMin;
            }
            else if (c.xMax < view.xMax)
            {
                dx = view.xMax - c.xMax;
            }
        }

        if (vertical)
        {
            if (c.height <= view.height)
            {
                dy = view.yMax - c.yMax;
            }
            else if (c.yMax < view.yMax)
            {
                dy = view.yMax - c.yMax;
            }
            else if (c.yMin > view.yMin)
            {
                dy = view.yMin - c.yMin;
            }
        }

        return new Vector2(dx, dy) / s;
    }

    private static Vector2 Rubber(Vector2 overshoot, Vector2 viewSize) => new(
        RubberAxis(overshoot.X, viewSize.X),
        RubberAxis(overshoot.Y, viewSize.Y));

    private static float RubberAxis(float overshoot, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overshoot) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overshoot);

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0f, vertical ? v.Y : 0f);

    /// <summary>Screen pixels per content unit.</summary>
    private float UnitsToPixels()
    {
        float s = content?.parent?.lossyScale.X ?? 1f;
        return MathF.Abs(s) < 1e-6f ? 1f : MathF.Abs(s);
    }

    private void Report()
    {
        if (content is null)
        {
            return;
        }

        Vector2 p = content.anchoredPosition;
        if (p != lastReported)
        {
            lastReported = p;
            try
            {
                onValueChanged?.Invoke(p);
            }
            catch (Exception e)
            {
                Log.Exception(e, "ScrollRect.onValueChanged on \"" + name + "\"");
            }
        }

        RectTransform? centred = CentredChild;
        if (centred is not null && centred != lastCentred)
        {
            lastCentred = centred;
            try
            {
                onCenteredChild?.Invoke(centred, centred.worldRect);
            }
            catch (Exception e)
            {
                Log.Exception(e, "ScrollRect.onCenteredChild on \"" + name + "\"");
            }
        }
    }
}
