/*
 * Checks dragging a node with the pointer, from the press to the drop. The constructor sets up a
 * page with one touchable node, a camera with a raycaster and an event system, so that the
 * headless pointer reaches the node the way real input would. Tests call Setup on the DragAndDrop
 * first, then move, press and release the pointer, stepping the harness each time so the event
 * system sees the change. FakeDragAction records the callbacks as text, which the assertions read
 * in order.
 */
using System.Numerics;
using Fablet.Tests.Fixtures;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.Tests.RenderOrder;

public sealed class DragAndDropTests : IDisposable
{
    private readonly PlayerHarness h = new();
    private readonly Node node;
    private readonly DragAndDrop drag;
    private readonly FakeDragAction action = new();

    public DragAndDropTests()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "Page", ("nodes", Doc.Maps(Doc.Node(2, "piece")))))));
        Scene page = PlayerHarness.SceneOf(p, 1);
        page.sceneObject.SetActive(true);
        h.Player.currentScene = page;
        node = PlayerHarness.Ref<Node>(p, 2);
        // The collider gives the raycaster something to hit: 100 × 100 around the node, so a press
        // at (10, 5) lands on it.
        node.sceneObject.AddComponent<Platform.Physics.BoxCollider>().size = new Vector3(100f, 100f, 0f);
        node.sceneObject.AddComponent<Touchable>().Scene = page;

        var cam = new SceneObject("Camera");
        cam.transform.position = new Vector3(0f, 0f, -100f);
        Camera c = cam.AddComponent<Camera>();
        // The orthographic size is half the visible height, so 800 world units fill the view from
        // top to bottom, and MoveTo can treat one unit as one pixel.
        c.orthographicSize = 400f;
        cam.AddComponent<PhysicsRaycaster2D>().scene = page;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        drag = node.sceneObject.AddComponent<DragAndDrop>();
    }

    private HeadlessInputDevice Pointer => (HeadlessInputDevice)h.Engine.Backends.Input;

    public void Dispose() => h.Dispose();

    // World x and y of the centred 1:1 camera to the window's pixels (origin top left).
    private void MoveTo(float x, float y)
    {
        // Window y runs downwards, hence the minus: world (10, 5) becomes pixel (650, 395).
        Pointer.SetPointer(new Vector2(640f + x, 400f - y));
        h.Step();
    }

    [Fact]
    public void TheNodeFollowsThePointerKeepingWhereItWasGrabbed()
    {
        drag.Setup(0, node, action, Vector3.Zero, Vector3.Zero, null);
        MoveTo(10f, 5f);
        Pointer.PressPointer();
        h.Step();
        // The grab offset is kept for the whole drag. The pointer ends at (210, -95), and taking
        // off (10, 5) leaves the node at (200, -100).
        Assert.True(Vector3.Distance(new Vector3(10f, 5f, 0f), drag.deltaPosition) < 0.01f, drag.deltaPosition.ToString());

        for (int i = 1; i <= 10; i++)
        {
            MoveTo(10f + (i * 20f), 5f - (i * 10f));
        }

        Assert.True(drag.dragging);
        Assert.Equal(200f, node.transform.position.X, 2);
        Assert.Equal(-100f, node.transform.position.Y, 2);
        Assert.Equal(0f, node.transform.position.Z);
        Assert.Equal("start", action.Calls[0]);
        Assert.Contains("drag", action.Calls);

        Pointer.ReleasePointer();
        h.Step();

        Assert.False(drag.dragging);
        Assert.Equal("complete (200, -100)", action.Calls[^1]);
    }

    [Fact]
    public void LeavingTheAreaStopsAtItsEdgeAndDropsAtOnce()
    {
        var areaObject = new SceneObject("area");
        areaObject.transform.localScale = new Vector3(20f, 20f, 1f);
        Touchable area = areaObject.AddComponent<Touchable>();
        drag.Setup(0, node, action, Vector3.Zero, Vector3.Zero, area);
        // A scale of 20 makes the area 200 units wide and high, centred on the origin, so its
        // right edge is at x = 100.
        Assert.Equal(new Rect(-100f, -100f, 200f, 200f), drag.dragArea);

        MoveTo(0f, 0f);
        Pointer.PressPointer();
        h.Step();
        // The pointer goes on to x = 300 with the button still down. The node must stop at 100 and
        // the drop must happen at the edge, without waiting for the release.
        for (int i = 1; i <= 15; i++)
        {
            MoveTo(i * 20f, 0f);
        }

        Assert.False(drag.dragging);
        Assert.Equal(100f, node.transform.position.X, 2);
        Assert.Single(action.Calls, c => c.StartsWith("complete", StringComparison.Ordinal));
        Assert.Equal("complete (100, 0)", action.Calls[^1]);

        // The drag is already over, so letting go must not report a second completion.
        Pointer.ReleasePointer();
        h.Step();
        Assert.Single(action.Calls, c => c.StartsWith("complete", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two drags sit on the same node. The one being dragged has an action that refuses the place,
    /// so the drop goes to the second, whose action accepts it, and the first hears nothing.
    /// </summary>
    [Fact]
    public void TheFirstDragOfTheObjectThatAcceptsThePlaceTakesTheDrop()
    {
        var accepting = new FakeDragAction { Accepts = true };
        DragAndDrop second = node.sceneObject.AddComponent<DragAndDrop>();
        second.Setup(1, node, accepting, new Vector3(1f, 1f, 0f), Vector3.Zero, null);
        drag.Setup(0, node, action, Vector3.Zero, Vector3.Zero, null);
        // Set by hand, because this test calls CompleteDragging directly instead of moving the
        // pointer.
        drag.dragging = true;

        drag.CompleteDragging();

        Assert.DoesNotContain(action.Calls, c => c.StartsWith("complete", StringComparison.Ordinal));
        Assert.Equal(["complete (0, 0) from 1"], accepting.Calls);
    }

    private sealed class FakeDragAction : IDragAndDropAction
    {
        public List<string> Calls { get; } = [];

        public bool Accepts { get; set; }

        public void DragStart(DragAndDrop dragAndDrop, Node node) => Calls.Add("start");

        public void OnDrag(Node node) => Calls.Add("drag");

        /// <summary>
        /// The answer ignores the position and is false unless a test sets Accepts. The pointer
        /// tests leave it false and still get their completion, so a drop that nobody accepts goes
        /// to the dragged object's own action.
        /// </summary>
        public bool IsValidDropPosition(Vector3 position) => Accepts;

        /// <summary>
        /// Coordinates are rounded and written in the invariant culture so the text can be compared
        /// exactly. The drag's index is added only for a start position other than zero, which
        /// shows which of two drags took the drop.
        /// </summary>
        public void DragComplete(DragAndDrop dragAndDrop, Node node, Vector3 startPosition, Vector3 currentPosition) =>
            Calls.Add(FormattableString.Invariant($"complete ({MathF.Round(currentPosition.X)}, {MathF.Round(currentPosition.Y)})")
                + (startPosition == Vector3.Zero ? string.Empty : " from " + dragAndDrop.index));
    }
}
