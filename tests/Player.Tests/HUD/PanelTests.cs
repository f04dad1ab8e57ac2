/*
 * Builds a project in memory with a HUD scene and two pages, then drives the HUD's panels by
 * calling their pointer handlers directly and stepping the harness. The constructor makes a
 * sliding drawer (node 2), a follower linked to it (node 3) and a toggle with two children (nodes
 * 4 to 6), and brings the HUD into play before each test. Tests look the components up by node id,
 * act, step, and compare positions, opacity and the visible flag. At 60 frames a second, the final
 * waits run a little past the end of a movement so that it has settled.
 */
using System.Numerics;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.EventSystems;

namespace Fablet.Tests.HUD;

/// <summary>Slide and toggle panels of a HUD scene, stepped frame by frame.</summary>
public sealed class PanelTests : IDisposable
{
    private readonly PlayerHarness h = new();
    private readonly Project project;
    private readonly Scene hud;

    public PanelTests()
    {
        // The drawer rests at y -20, and its movement of 10 puts the open place at -20 + 10 = -10.
        // The link to id 3 is what makes the follower move with it.
        BorMap drawer = Doc.Node(2, "Drawer", ("position", new Vector3(0f, -20f, 0f)), ("components", Doc.Map(("button", Doc.Map(
            ("ui_type", "PANEL"), ("movement", new Vector2(0f, 10f)), ("linked_panels", Doc.List(3)))))));
        BorMap follower = Doc.Node(3, "Follower", ("position", new Vector3(10f, -20f, 0f)), ("components", Doc.Map(("button", Doc.Map(
            ("ui_type", "PANEL"), ("movement", new Vector2(0f, 10f)))))));
        BorMap quad = Doc.Map(("mesh", Doc.Map(("width", 1f), ("height", 1f))));
        BorMap toggle = Doc.Node(4, "Toggle", ("components", Doc.Map(("button", Doc.Map(("ui_type", "TOGGLE_PANEL"), ("fade_type", 1))))),
            ("nodes", Doc.Maps(
                Doc.Node(5, "A", ("position", new Vector3(4f, 0f, 0f)), ("components", quad)),
                Doc.Node(6, "B", ("position", new Vector3(0f, 4f, 0f)), ("components", quad)))));
        project = h.Build(Doc.Project(Doc.Maps(
            Doc.Scene(1, "hud", "Hud", ("nodes", Doc.Maps(drawer, follower, toggle))),
            Doc.Scene(10, "scene2d", "One"),
            Doc.Scene(20, "scene2d", "Two"))));
        hud = PlayerHarness.SceneOf(project, 1);
        hud.PreparePlaying();
        hud.sceneObject.SetActive(true);
        // The page switch is initialised and the loaded flag set by hand, because this fixture
        // builds its project in memory instead of calling Load.
        h.Player.sceneSwitch!.Initialize(false);
        h.Player.loaded = true;
    }

    private PanelMovement Drawer => PlayerHarness.Ref<Node>(project, 2).GetComponent<PanelMovement>()!;

    private PanelMovement Follower => PlayerHarness.Ref<Node>(project, 3).GetComponent<PanelMovement>()!;

    private PanelToggle Toggle => PlayerHarness.Ref<Node>(project, 4).GetComponent<PanelToggle>()!;

    public void Dispose() => h.Dispose();

    [Fact]
    public void PanelButtonsGetTheirPanelsWithClosedAndOpenPlacesAndRegisterWithTheirScene()
    {
        Assert.Equal(new Vector3(0f, -20f, 0f), Drawer.closedPosition);
        Assert.Equal(new Vector3(0f, -10f, 0f), Drawer.openPosition);
        Assert.Equal([3], Drawer.linkedPanelIds);
        Assert.Equal(PanelToggle.Type.MoveFromCenter, Toggle.type);
        // Three entries stand for the two sliding panels and the toggle; the toggle's children do
        // not count. Deactivating the scene object empties the list again.
        Assert.Equal(3, hud.hudPanels!.Count);

        hud.sceneObject.SetActive(false);
        Assert.Empty(hud.hudPanels);
    }

    [Fact]
    public void ATapSlidesThePanelOpenOverHalfASecondAndTheLinkedPanelFollows()
    {
        Drawer.OnPointerClick(new PointerEventData());
        Assert.True(Drawer.visible);
        h.Step(15);
        // Fifteen frames are about half of the slide, so the panel must be clear of both ends. The
        // wide range leaves the shape of the easing open.
        float halfway = Drawer.transform.localPosition.Y;
        Assert.InRange(halfway, -19f, -10.01f);
        h.Step(20);
        Assert.Equal(-10f, Drawer.transform.localPosition.Y, 3);
        Assert.True(Follower.visible);
        Assert.Equal(-10f, Follower.transform.localPosition.Y, 3);

        Drawer.OnPointerClick(new PointerEventData());
        h.Step(35);
        Assert.False(Drawer.visible);
        Assert.Equal(-20f, Drawer.transform.localPosition.Y, 3);
    }

    /// <summary>
    /// The places are -20 and -10, so the halfway line is -15: a release at -14 is 4 from open and
    /// 6 from closed, while -16 is the reverse.
    /// </summary>
    [Theory]
    [InlineData(-14f, true, -10f)]
    [InlineData(-16f, false, -20f)]
    public void ADragEndsAtTheNearerPlace(float releasedAt, bool open, float settles)
    {
        PanelMovement p = Drawer;
        // The drag state is set directly, without pointer moves. The dragged flag must outlast
        // OnEndDrag, since the click that follows would otherwise flip the panel to the other
        // place.
        p.dragging = true;
        p.dragged = true;
        p.transform.localPosition = new Vector3(0f, releasedAt, 0f);
        p.OnEndDrag(new PointerEventData());

        // A press that moved the panel is not a tap.
        p.OnPointerClick(new PointerEventData());
        h.Step(40);
        Assert.Equal(open, p.visible);
        Assert.Equal(settles, p.transform.localPosition.Y, 3);
    }

    [Fact]
    public void SetProgressPlacesThePanelAtOnce()
    {
        // The place is -20 + 0.75 * 10 = -12.5 and is read without a step, so no animation is
        // involved. The visible flag follows the progress as well: on at 0.75, off at 0.25.
        Drawer.SetProgress(0.75f);
        Assert.Equal(-12.5f, Drawer.transform.localPosition.Y, 3);
        Assert.True(Drawer.visible);
        Drawer.SetProgress(0.25f);
        Assert.False(Drawer.visible);
    }

    [Fact]
    public void AMissingLinkedPanelIsLookedForAgainAtTheNextCall()
    {
        PanelMovement p = Drawer;
        // No node has id 99. The field has to stay null after the failed lookup, since a stored
        // empty result would look like a finished one.
        p.linkedPanelIds = [99];
        p.linkedPanels = null;
        p.UpdateLinkedPanels();
        Assert.Null(p.linkedPanels);
    }

    [Fact]
    public void AToggleSpreadsItsChildrenFromTheCentreAndFadesThem()
    {
        Node a = PlayerHarness.Ref<Node>(project, 5);
        Node b = PlayerHarness.Ref<Node>(project, 6);
        // Before any tap the children are already gathered at the centre with no opacity, although
        // the project places them at (4, 0) and (0, 4).
        Assert.Equal(Vector3.Zero, a.transform.localPosition);
        Assert.Equal(0f, a.opacity);

        Toggle.OnPointerClick(new PointerEventData());
        // Three frames land inside the fade; after 18 in all, both the fade and the spread must be
        // over.
        h.Step(3);
        Assert.InRange(a.opacity, 0.01f, 0.99f);
        h.Step(15);
        Assert.Equal(1f, b.opacity);
        Assert.Equal(4f, a.transform.localPosition.X, 3);
        Assert.Equal(4f, b.transform.localPosition.Y, 3);

        Toggle.Hide();
        h.Step(20);
        Assert.False(Toggle.visible);
        Assert.Equal(0f, a.opacity);
        Assert.Equal(Vector3.Zero, a.transform.localPosition);
    }

    [Fact]
    public void ASceneChangeClosesEveryPanelOfTheHud()
    {
        Drawer.ShowPanel();
        Toggle.Show();
        h.Step(40);
        Assert.True(Drawer.visible);

        h.Player.SwitchToPage(1, null);
        // The flags drop early in the switch, but the slide back is checked only after loading has
        // ended and 40 more frames have run.
        h.Step(10);
        Assert.False(Drawer.visible);
        Assert.False(Toggle.visible);
        h.StepUntil(() => !h.Player.loading, "switch");
        h.Step(40);
        Assert.Equal(-20f, Drawer.transform.localPosition.Y, 3);
    }
}
