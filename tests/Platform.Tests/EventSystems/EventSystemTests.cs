/*
 * Drives simulated pointer and key input through a UI fixture and checks which objects receive
 * which events, and in what order. Tests place boxes with recorders on a 1000 by 800 surface,
 * change the pointer or key state, then step the fixture so that the event system processes the
 * change. The recorders of a test share one list, so its order is the delivery order across
 * objects. Input set without a step in between reaches the event system as one frame, which the
 * last two tests rely on.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Core;
using Platform.EventSystems;
using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.EventSystems;

public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// With this size, a box placed at zero is centred on pointer position (500, 400); the pointer
    /// coordinates below are derived from that centre.
    /// </summary>
    private readonly UiFixture u = new(1000, 800);

    public void Dispose() => u.Dispose();

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Target replaces this list with the test's own, so entries from several objects
        /// interleave in one sequence.
        /// </summary>
        public List<string> Log = [];

        public void OnPointerDown(PointerEventData e) => Log.Add(name + ".down");

        public void OnPointerUp(PointerEventData e) => Log.Add(name + ".up");

        public void OnPointerClick(PointerEventData e) => Log.Add(name + ".click");

        public void OnPointerEnter(PointerEventData e) => Log.Add(name + ".enter");

        public void OnPointerExit(PointerEventData e) => Log.Add(name + ".exit");

        public void OnBeginDrag(PointerEventData e) => Log.Add(name + ".begin");

        public void OnDrag(PointerEventData e) => Log.Add(name + ".drag");

        public void OnEndDrag(PointerEventData e) => Log.Add(name + ".end");
    }

    /// <summary>
    /// Makes a 200 by 200 box whose recorder writes to the given list. Without a parent argument
    /// the fixture decides where the box goes.
    /// </summary>
    private Recorder Target(string name, Vector2 pos, List<string> log, RectTransform? parent = null)
    {
        Image img = u.Box(name, pos, new Vector2(200, 200), parent);
        Recorder r = img.sceneObject.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    /// <summary>
    /// Steps after the move, the press and the release, so hover, down and up are handled in three
    /// separate frames and the enter event comes before the down.
    /// </summary>
    private void Tap(float x, float y)
    {
        u.Pointer(x, y);
        u.Step();
        u.F.Input.PressPointer();
        u.Step();
        u.F.Input.ReleasePointer();
        u.Step();
    }

    [Fact]
    public void TheTopmostGraphicGetsThePressAndTheClick()
    {
        // The lower box spans x 400 to 600 and the upper one 450 to 650, so x = 560 lies in both
        // and x = 420 only in the lower one.
        var log = new List<string>();
        Target("under", Vector2.Zero, log);
        Target("over", new Vector2(50, 0), log);
        u.Step();
        Tap(500 + 60, 400);
        Assert.Equal(["over.enter", "over.down", "over.up", "over.click"], log);
        log.Clear();
        // The pointer still rests on the upper box from the first tap, which is why the second
        // sequence opens with its exit.
        Tap(500 - 80, 400);
        Assert.Equal(["over.exit", "under.enter", "under.down", "under.up", "under.click"], log);
    }

    [Fact]
    public void AHigherSortedCanvasWinsAndGraphicsWithoutRaycastTargetLetThrough()
    {
        var log = new List<string>();
        Target("low", Vector2.Zero, log);
        var o = new SceneObject("Popup canvas");
        Canvas popup = o.AddComponent<Canvas>();
        // Both boxes cover the same spot, so only the canvas order can decide which one is hit.
        popup.sortingOrder = 10;
        o.AddComponent<GraphicRaycaster>();
        Recorder high = Target("high", Vector2.Zero, log, popup.rectTransform);
        u.Step();
        Tap(500, 400);
        Assert.Contains("high.click", log);
        Assert.DoesNotContain("low.click", log);

        log.Clear();
        high.sceneObject.GetComponent<Image>()!.raycastTarget = false;
        Tap(500, 400);
        Assert.Contains("low.click", log);
    }

    [Fact]
    public void ACanvasGroupThatDoesNotBlockLetsThePointerThrough()
    {
        var log = new List<string>();
        Target("back", Vector2.Zero, log);
        RectTransform panel = UiFixture.Node("Panel", u.Root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The group sits on the parent panel, so the test also shows that its setting reaches the
        // child graphic.
        CanvasGroup group = panel.sceneObject.AddComponent<CanvasGroup>();
        Target("front", Vector2.Zero, log, panel);
        group.blocksRaycasts = false;
        u.Step();
        Tap(500, 400);
        Assert.Contains("back.click", log);
        Assert.DoesNotContain("front.click", log);
    }

    [Fact]
    public void ADisabledEventSystemDeliversNothing()
    {
        var log = new List<string>();
        Target("t", Vector2.Zero, log);
        u.Step();
        u.Events.enabled = false;
        Tap(500, 400);
        // Tap moves, presses and releases, so an empty list proves that hover events are held back
        // as well as clicks.
        Assert.Empty(log);
        u.Events.enabled = true;
        Tap(500, 400);
        Assert.Contains("t.click", log);
    }

    [Fact]
    public void HoverSendsEnterAndExit()
    {
        var log = new List<string>();
        Target("t", Vector2.Zero, log);
        u.Pointer(10, 10);
        u.Step();
        u.Pointer(500, 400);
        u.Step();
        // Still inside the box, which spans 400 to 600 by 300 to 500, so this move must add no
        // second enter.
        u.Pointer(520, 410);
        u.Step();
        u.Pointer(10, 10);
        u.Step();
        Assert.Equal(["t.enter", "t.exit"], log);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(30f, true)]
    public void MovingPastTheThresholdMakesADragInsteadOfAClick(float distance, bool drags)
    {
        var log = new List<string>();
        Target("t", Vector2.Zero, log);
        u.Pointer(500, 400);
        u.Step();
        u.F.Input.PressPointer();
        u.Step();
        // Even at 530 the pointer stays inside the box, whose right edge is at 600, so no exit
        // event mixes in. The drag threshold must lie between the two distances tried, 5 and 30.
        u.Pointer(500 + distance, 400);
        u.Step();
        u.F.Input.ReleasePointer();
        u.Step();
        if (drags)
        {
            // A drag replaces the click, and the up event is expected before the end of the drag.
            Assert.Equal(["t.enter", "t.down", "t.begin", "t.drag", "t.up", "t.end"], log);
        }
        else
        {
            Assert.Equal(["t.enter", "t.down", "t.up", "t.click"], log);
        }
    }

    [Fact]
    public void ButtonsClickAndTintByState()
    {
        Image img = u.Box("b", Vector2.Zero, new Vector2(100, 50));
        Button b = img.sceneObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick += () => clicks++;
        u.Step();
        u.Pointer(500, 400);
        u.Step();
        // The colour is compared after a single step, so a tint that faded in over several frames
        // would fail here.
        Assert.Equal(b.highlightedColor, img.color);
        u.F.Input.PressPointer();
        u.Step();
        Assert.Equal(b.pressedColor, img.color);
        u.F.Input.ReleasePointer();
        u.Step();
        Assert.Equal(1, clicks);
        // Tap leaves the pointer over the button, so the disabled colour must win over the
        // highlighted one.
        b.interactable = false;
        Tap(500, 400);
        Assert.Equal(1, clicks);
        Assert.Equal(b.disabledColor, img.color);
    }

    [Fact]
    public void TogglesInAGroupAndSlidersFollowThePointer()
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        Toggle a = u.Box("a", new Vector2(-300, 0), new Vector2(50, 50)).sceneObject.AddComponent<Toggle>();
        Toggle b = u.Box("b", new Vector2(-200, 0), new Vector2(50, 50)).sceneObject.AddComponent<Toggle>();
        a.group = group;
        b.group = group;
        a.isOn = true;
        u.Step();
        // Box b is centred at 500 − 200 = 300, so the tap hits b, and the group must switch a off.
        Tap(300, 400);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // A second tap on the toggle that is already on must leave it on, so the group is not left
        // without a choice.
        Tap(300, 400);
        Assert.True(b.isOn);

        Slider s = u.Box("s", new Vector2(200, 0), new Vector2(200, 20)).sceneObject.AddComponent<Slider>();
        var values = new List<float>();
        s.onValueChanged += values.Add;
        u.Step();
        // The slider spans x 600 to 800, so 650 is 50 of 200 along it, giving 0.25.
        Tap(700 - 50, 400);
        Assert.Equal(0.25f, s.value, 3);
        Assert.Equal(0.25f, values[^1], 3);
    }

    [Fact]
    public void PressesAndReleasesWithinOneFrameAreDeliveredInOrderWhereTheyHappened()
    {
        var log = new List<string>();
        Target("left", new Vector2(-300, 0), log);
        Target("right", new Vector2(300, 0), log);
        u.Step();

        // A quick click: both edges arrive before the frame that sees them.
        u.Pointer(200, 400);
        u.F.Input.ClickPointer();
        u.Step();
        Assert.Equal(["left.enter", "left.down", "left.up", "left.click"], log);

        // Two clicks at two places within one frame, each at its own position; the frame ends over neither.
        log.Clear();
        u.Pointer(800, 400);
        u.F.Input.ClickPointer();
        u.Pointer(200, 400);
        u.F.Input.ClickPointer();
        u.Pointer(500, 700);
        u.Step();
        // The pointer was left over the left box by the click before, hence the leading exit.
        // Hover is brought up to date at the position of each click, not only at the end of the
        // frame.
        Assert.Equal(
            ["left.exit", "right.enter", "right.down", "right.up", "right.click", "right.exit", "left.enter", "left.down", "left.up", "left.click", "left.exit"],
            log);

        // Pressed on one, released on the other: no click for either.
        log.Clear();
        u.Pointer(200, 400);
        u.F.Input.PressPointer();
        u.Pointer(800, 400);
        u.F.Input.ReleasePointer();
        u.Step();
        Assert.DoesNotContain(log, l => l.EndsWith(".click", StringComparison.Ordinal));
        Assert.Contains("left.down", log);
        // The release goes to the object that took the press, although the pointer is over the
        // other one by then.
        Assert.Contains("left.up", log);
    }

    [Fact]
    public void AKeyTappedWithinOneFrameIsSeenPressedAndReleased()
    {
        // Both edges arrive before the step, so the key counts as pressed in this frame while it
        // is no longer held at its end.
        u.F.Input.TapKey(KeyCode.Escape);
        u.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.backKeyReleased);
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.Equal([InputEventKind.KeyDown, InputEventKind.KeyUp], u.F.Input.Events.Select(e => e.Kind));
        // Edges and the event list last for one step; without new input the next step clears them.
        u.Step();
        Assert.False(Input.backKeyReleased);
        Assert.Empty(u.F.Input.Events);
    }
}
