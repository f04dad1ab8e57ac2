/*
 * Turns pointer input into calls on handler components. Process runs on Engine.ProcessingInput and
 * acts only for the current system: it replays the queued input events, or polls the mouse when
 * there is no queue. For each position it calls Locate, which casts rays and updates the hover,
 * and then Drag, Press or Release as needed. These steps share one PointerEventData, whose press,
 * drag and click fields carry a gesture from press to release. Handlers are found by climbing from
 * the hit object through its parents. Event systems and ray casters register in a State per engine
 * while enabled.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Backends;
using Platform.Core;
using Platform.Rendering;

namespace Platform.EventSystems;

/// <summary>
/// Turns the pointer into events for the topmost object under it that handles them: down, up, click, enter,
/// exit, begin-drag, drag, end-drag and scroll. Ray casters are asked in order: overlay canvases by sort order
/// (higher first), then cameras by depth (higher first). A press becomes a drag once the pointer moved
/// <see cref="pixelDragThreshold"/> pixels (scaled by dpi / 96); a drag is not a click. While disabled nothing
/// is delivered. The first enabled event system of an engine is <see cref="current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// Keyed weakly, so an entry does not keep its engine alive; each engine gets its own lists.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine, State> States = [];
    private readonly PointerEventData pointer = new();
    private readonly List<RaycastResult> results = [];
    private readonly List<RaycastResult> scratch = [];
    private Vector2 lastPosition;
    private bool hasLastPosition;
    private bool pressed;
    /// <summary>
    /// Starts far enough below zero that a press at time 0 is 10 seconds after it and counts as a
    /// first click.
    /// </summary>
    private float lastClickTime = -10f;

    /// <summary>The event system of the current engine, or null.</summary>
    public static EventSystem? current
    {
        get
        {
            State s = For(Engine.Current);
            return s.Systems.Count > 0 ? s.Systems[0] : null;
        }
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins (at 96 dpi).</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>The pointer data of the last frame (for tests and diagnostics).</summary>
    public PointerEventData CurrentPointer => pointer;

    /// <summary>Whether the pointer is over something a ray caster found.</summary>
    public bool IsPointerOverGameObject() => pointer.pointerCurrentRaycast.isValid;

    /// <summary>Everything under a screen position, in delivery order.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        // A copy, so a caster that is enabled or disabled during the ray casts changes the
        // registered list without breaking this loop.
        var casters = For(Engine).Raycasters.Where(r => r.isActiveAndEnabled).ToList();
        casters.Sort(static (a, b) =>
        {
            // Casters without a camera go before those with one, whatever their priorities; the
            // priorities only decide within each group, higher first.
            bool ao = a.eventCamera is null;
            bool bo = b.eventCamera is null;
            if (ao != bo)
            {
                return ao ? -1 : 1;
            }

            if (a.sortOrderPriority != b.sortOrderPriority)
            {
                return b.sortOrderPriority.CompareTo(a.sortOrderPriority);
            }

            return b.renderOrderPriority.CompareTo(a.renderOrderPriority);
        });
        foreach (BaseRaycaster caster in casters)
        {
            scratch.Clear();
            try
            {
                caster.Raycast(eventData, scratch);
            }
            catch (Exception e)
            {
                Log.Exception(e, caster.GetType().Name + ".Raycast");
            }

            // Runs after a failure too, so hits a caster added before it threw are kept and the
            // remaining casters are still asked.
            raycastResults.AddRange(scratch);
        }
    }

    internal static List<BaseRaycaster> Raycasters(Engine engine) => For(engine).Raycasters;

    protected override void OnEnable()
    {
        State s = For(Engine);
        // Order of enabling decides which system is current; when the first is disabled and
        // removed, the next one takes over.
        s.Systems.Add(this);
        Engine.ProcessingInput += Process;
    }

    protected override void OnDisable()
    {
        Engine.ProcessingInput -= Process;
        For(Engine).Systems.Remove(this);
        if (pointer.pointerEnter is { } entered)
        {
            Execute<IPointerExitHandler>(entered, h => h.OnPointerExit(pointer));
            pointer.pointerEnter = null;
        }

        // Drops a press in progress: a release after re-enabling finds pressed false and is
        // ignored.
        pressed = false;
        pointer.dragging = false;
        pointer.pointerPress = null;
        pointer.pointerDrag = null;
    }

    private static State For(Engine e) => States.GetValue(e, static _ => new State());

    private void Process()
    {
        // Every enabled system is subscribed, so the others must return here or each event would
        // be delivered more than once.
        if (!isActiveAndEnabled || current != this)
        {
            return;
        }

        // Comes before any ray cast because GraphicRaycaster hit-tests against the canvas draw
        // lists.
        RenderSystem.For(Engine).UpdateCanvases();
        IReadOnlyList<InputEvent>? events = Engine.Backends.Input.Events;
        if (events is not null)
        {
            // Each press and release is handled where and in the order it happened, so a click that began and
            // ended within one frame is still a click.
            int height = Engine.Backends.Window.Height;
            foreach (InputEvent e in events)
            {
                if (!e.IsPointer || e.Button != 0)
                {
                    continue;
                }

                // Flips y to a bottom-left origin: with a window height of 600, an event at y 100
                // becomes 500.
                SceneObject? at = Locate(new Vector2(e.Position.X, height - e.Position.Y));
                // Drag runs before Release so that movement up to the release point counts.
                // Pressed at x 0 and released at x 30 with a threshold of 10, the gesture becomes
                // a drag and gives no click, even within one frame.
                if (pressed)
                {
                    Drag();
                }

                if (e.Kind == InputEventKind.PointerDown && !pressed)
                {
                    Press(at);
                }
                else if (e.Kind == InputEventKind.PointerUp && pressed)
                {
                    Release(at);
                }
            }
        }

        // Locates once more at the final mouse position, so hover and scroll follow the pointer
        // even in a frame without events. Presses and releases are polled here only when there is
        // no event queue, otherwise they would be handled twice.
        Vector3 m = Input.mousePosition;
        SceneObject? hit = Locate(new Vector2(m.X, m.Y));
        if (events is null && Input.GetMouseButtonDown(0) && !pressed)
        {
            Press(hit);
        }

        if (pressed)
        {
            Drag();
        }

        if (events is null && Input.GetMouseButtonUp(0) && pressed)
        {
            Release(hit);
        }

        Vector2 wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero && hit is not null)
        {
            pointer.scrollDelta = wheel;
            ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(pointer));
        }
    }

    // Moves the pointer to a screen position (origin bottom left), finds what is under it and updates the hover.
    private SceneObject? Locate(Vector2 position)
    {
        // Movement since the previous Locate, not since the previous frame; several events in a
        // frame each carry their own part. The first call has nothing to compare with and gives
        // zero.
        pointer.delta = hasLastPosition ? position - lastPosition : Vector2.Zero;
        lastPosition = position;
        hasLastPosition = true;
        pointer.position = position;
        pointer.button = 0;
        pointer.Reset();

        RaycastAll(pointer, results);
        pointer.pointerCurrentRaycast = results.Count > 0 ? results[0] : default;
        SceneObject? hit = pointer.pointerCurrentRaycast.sceneObject;
        Hover(hit);
        return hit;
    }

    private void Hover(SceneObject? hit)
    {
        // The nearest enter handler stands for the whole hit, so moving between two children of
        // one handling button sends no exit or enter. Without a handler the hit object itself is
        // remembered.
        SceneObject? target = hit is null ? null : FindHandler<IPointerEnterHandler>(hit) ?? hit;
        if (target == pointer.pointerEnter)
        {
            return;
        }

        if (pointer.pointerEnter is { IsDestroyed: false } old)
        {
            ExecuteHierarchy<IPointerExitHandler>(old, h => h.OnPointerExit(pointer));
        }

        pointer.pointerEnter = target;
        if (target is not null)
        {
            ExecuteHierarchy<IPointerEnterHandler>(target, h => h.OnPointerEnter(pointer));
        }
    }

    private void Press(SceneObject? hit)
    {
        // Set even when nothing was hit, so that the matching release is consumed and a press on
        // empty space cannot click an object the pointer is later released over.
        pressed = true;
        pointer.pressPosition = pointer.position;
        pointer.pointerPressRaycast = pointer.pointerCurrentRaycast;
        pointer.eligibleForClick = true;
        pointer.dragging = false;
        pointer.pointerPress = null;
        pointer.pointerDrag = null;
        if (hit is null)
        {
            return;
        }

        SceneObject? down = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(pointer));
        // Without a down handler, the click handler takes the press, so an object that only
        // handles clicks still works.
        pointer.pointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        // A press less than 0.3 s after the last completed click continues the count: after a
        // click at 5.0, a press at 5.2 gives 2, one at 5.5 gives 1.
        pointer.clickCount = now - lastClickTime < 0.3f ? pointer.clickCount + 1 : 1;
        pointer.clickTime = now;
        // Searched separately from the press target, so a button inside a draggable parent can
        // take the press while the parent takes the drag.
        pointer.pointerDrag = FindHandler<IDragHandler>(hit);
        if (pointer.pointerDrag is { } d)
        {
            Execute<IInitializePotentialDragHandler>(d, h => h.OnInitializePotentialDrag(pointer));
        }
    }

    private void Drag()
    {
        if (pointer.pointerDrag is not { IsDestroyed: false } drag)
        {
            return;
        }

        if (!pointer.dragging)
        {
            // The scale never goes below 1: a setting of 10 means 20 pixels at 192 dpi but still
            // 10 at 72 dpi.
            float threshold = pixelDragThreshold * Math.Max(1f, Screen.dpi / 96f);
            if ((pointer.position - pointer.pressPosition).Length() < threshold)
            {
                return;
            }

            pointer.dragging = true;
            // Cancels the click for good; moving back to the press position does not restore it.
            pointer.eligibleForClick = false;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(pointer));
        }

        if (pointer.delta != Vector2.Zero)
        {
            Execute<IDragHandler>(drag, h => h.OnDrag(pointer));
        }
    }

    private void Release(SceneObject? hit)
    {
        pressed = false;
        if (pointer.pointerPress is { IsDestroyed: false } press)
        {
            // Up goes to the object that took the press, wherever the pointer is now. A click also
            // needs the nearest click handler under the release point to be that same object.
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(pointer));
            SceneObject? clickTarget = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
            if (pointer.eligibleForClick && clickTarget == press)
            {
                // Only a delivered click starts the multi-click interval; a drag or a release
                // elsewhere leaves it unchanged.
                lastClickTime = Time.unscaledTime;
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(pointer));
            }
        }

        if (pointer.dragging && pointer.pointerDrag is { IsDestroyed: false } drag)
        {
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(pointer));
        }

        pointer.dragging = false;
        pointer.eligibleForClick = false;
        pointer.pointerPress = null;
        pointer.pointerDrag = null;
    }

    /// <summary>The first object from <paramref name="o"/> upwards with an enabled handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject o)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(o);
        for (Transform? t = o.transform; t is not null; t = t.parent)
        {
            if (HasHandler<T>(t.sceneObject))
            {
                return t.sceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state and always counts as a handler.
    /// </summary>
    private static bool HasHandler<T>(SceneObject o)
        where T : class
    {
        foreach (T h in o.GetComponents<T>())
        {
            if (h is not Behaviour b || b.isActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Delivers to the nearest handling object only, not to further ancestors, and returns it, or
    /// null if there is none.
    /// </summary>
    private static SceneObject? ExecuteHierarchy<T>(SceneObject o, Action<T> call)
        where T : class, IEventSystemHandler
    {
        SceneObject? target = FindHandler<T>(o);
        if (target is not null)
        {
            Execute(target, call);
        }

        return target;
    }

    private static void Execute<T>(SceneObject o, Action<T> call)
        where T : class
    {
        foreach (T h in o.GetComponents<T>())
        {
            // Checked per component just before its call, since an earlier handler may have
            // disabled it.
            if (h is Behaviour b && !b.isActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(h);
            }
            catch (Exception e)
            {
                // Logged per handler, so one that throws stops neither the other handlers nor the
                // state changes that follow in Press, Drag and Release.
                Log.Exception(e, h.GetType().Name + " handling " + typeof(T).Name + " on \"" + o.name + "\"");
            }
        }
    }

    private sealed class State
    {
        public List<EventSystem> Systems { get; } = [];

        public List<BaseRaycaster> Raycasters { get; } = [];
    }
}
