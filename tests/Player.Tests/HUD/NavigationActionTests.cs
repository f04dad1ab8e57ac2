/*
 * Checks the actions that lead away from a page, and the HUD buttons that stand for popups.
 * Projects are built from small documents, and an action is started with Begin and then stepped
 * until the player has finished loading. Where order matters, probe actions linked through
 * "relations" write to a shared journal, which is compared with the expected sequence. The popup
 * test adds its actions to an existing page through Build, while the others get theirs from the
 * document.
 */
using Fablet.Actions;
using Fablet.Tests.Fixtures;
using Fablet.Tests.Switching;
using FabletStandartAssets;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.Tests.HUD;

/// <summary>The change-scene, popup and link actions with their entry and exit points, and the HUD's popup buttons.</summary>
public sealed class NavigationActionTests
{
    /// <summary>
    /// Scene 20 exists and is used as asked; 99 does not, so the next page, 20, is taken. Scene 30
    /// is meant for before rating: an unrated player lands there, a rated one goes on to 40.
    /// </summary>
    [Theory]
    [InlineData(20, false, 20)]
    [InlineData(99, false, 20)]
    [InlineData(30, true, 40)]
    [InlineData(30, false, 30)]
    public void ChangeSceneGoesToTheSceneTheNextPageOrTheRatingPageThatFits(int wanted, bool rated, int lands)
    {
        using var h = new PlayerHarness();
        h.Binding.isRated = () => rated;
        Project p = h.Build(Doc.Project(Doc.Maps(
            Doc.Scene(10, "scene2d", "One", ("actions", Doc.Maps(Doc.Action(1, "ChangeScene", ("scene", wanted))))),
            Doc.Scene(20, "scene2d", "Two"),
            Doc.Scene(30, "scene2d", "Before", ("filter", "RATE_BEFORE")),
            Doc.Scene(40, "scene2d", "After", ("filter", "RATE_AFTER")))));
        // The switch is initialized and the player marked as loaded before the first page is
        // opened, since this test loads no project from disk.
        h.Player.sceneSwitch!.Initialize(false);
        h.Player.loaded = true;
        h.Player.SwitchToScene(PlayerHarness.SceneOf(p, 10), null, false);
        h.StepUntil(() => !h.Player.loading, "first page");

        var fired = new List<int>();
        var action = PlayerHarness.Ref<ChangeSceneAction>(p, 1);
        action.onComplete += fired.Add;
        action.Begin();
        h.StepUntil(() => !h.Player.loading, "change");
        Assert.Equal(lands, h.Player.currentScene!.id);
        // Changing the scene leaves the page that owns the action, and its onComplete must not be
        // raised.
        Assert.Empty(fired);
    }

    [Theory]
    [InlineData(true, "Complete")]
    [InlineData(false, "Stop")]
    public void APopupActionOpensItsPopupAndHearsHowItClosed(bool complete, string ending)
    {
        using var f = new SwitchFixture();
        // Probe 2 hears "Start", probe 3 the ending, probe 4 "Close".
        BorMap record = Doc.Action(1, "Popup", ("scene", 40), ("relations", Doc.Rels(
            Doc.Rel(2, "Start", "Start"), Doc.Rel(3, "Start", ending), Doc.Rel(4, "Start", "Close"))));
        Scene page = f.Page(0);
        page.AddActionToList(Build<PopupAction>(page, record, f.Project));
        for (int i = 2; i <= 4; i++)
        {
            Build<ProbeAction>(page, Doc.Action(i, "Probe"), f.Project);
        }

        f.OpenFirstPage();

        var popupAction = (PopupAction)f.Project.references[1];
        popupAction.Begin();
        // Begin records the action on the project at once, while the popup itself is current only
        // after the run.
        Assert.Same(popupAction, f.Project.currentPopupAction);
        f.Run();
        Assert.Same(f.Popup, f.H.Player.currentPopup);
        Assert.Equal(["2.Begin"], ProbeAction.Journal);

        f.H.Player.HidePopup(complete);
        f.Run();
        Assert.Null(f.H.Player.currentPopup);
        Assert.Equal(complete, popupAction.isCompleted);
        // The ending, "Complete" or "Stop", is heard before "Close", so probe 3 comes before probe
        // 4.
        Assert.Equal(["2.Begin", "3.Begin", "4.Begin"], ProbeAction.Journal);
    }

    /// <summary>
    /// Only the outer spaces are trimmed; the one inside the address stays. An empty address opens
    /// nothing, yet the tap still fires "Start" and "Complete".
    /// </summary>
    [Theory]
    [InlineData("  https://example.org/a b  ", "https://example.org/a b")]
    [InlineData("", null)]
    public void ALinkTapHandsTheTrimmedAddressToTheHostAndFiresStartAndComplete(string url, string? opened)
    {
        using var h = new PlayerHarness();
        var urls = new List<string>();
        h.Binding.onOpenUrl += urls.Add;
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(10, "scene2d", "Page",
            ("nodes", Doc.Maps(Doc.Node(11, "Sign", ("components", Doc.Map(("mesh", Doc.Map(("width", 2f), ("height", 2f)))))))),
            ("actions", Doc.Maps(Doc.Action(1, "Url", ("object", 11), ("url", url), ("relations", Doc.Rels(
                Doc.Rel(2, "Start", "Start"), Doc.Rel(2, "Stop", "Complete")))), Doc.Action(2, "Probe")))))));
        var link = PlayerHarness.Ref<OpenURL>(p, 1);
        Node sign = PlayerHarness.Ref<Node>(p, 11);
        link.Begin();
        // A repeated Begin must not add a second tap handler, or one tap would open the address
        // twice.
        link.Begin();
        Assert.Equal(1, sign.GetComponent<NodePointerEvents>()!.Count);
        // Begin only arms the node; "Start" waits for the tap.
        Assert.Empty(ProbeAction.Journal);

        sign.GetComponent<NodePointerEvents>()!.OnPointerClick(new PointerEventData());
        Assert.Equal(opened is null ? [] : [opened], urls);
        // Both relations aim at probe 2: "Start" begins it and "Complete" stops it, which gives
        // these two entries in this order.
        Assert.Equal(["2.Begin", "2.Stop"], ProbeAction.Journal);

        link.StopPlaying();
        Assert.Equal(0, sign.GetComponent<NodePointerEvents>()!.Count);
    }

    [Fact]
    public void PopupButtonsFollowTheirPopupsStates()
    {
        using var h = new PlayerHarness();
        Project p = h.Build(Doc.Project(Doc.Maps(
            Doc.Scene(10, "scene2d", "Page"),
            Doc.Scene(40, "popup", "Game", ("popup", "custom"), ("popup-button", "game_button")),
            Doc.Scene(50, "popup", "NoButton", ("popup", "custom")))));
        Assert.IsType<CustomPopup>(PlayerHarness.SceneOf(p, 40).popup);
        PopupButtons buttons = h.Player.hud!.popupButtons!;
        buttons.Initialize();
        // Scene 50 is a popup too but names no button, so a single one is made.
        PopupButton button = Assert.Single(buttons.buttons).Value;
        Assert.Equal("popup-40", button.sceneObject.name);
        Assert.False(button.sceneObject.activeSelf);

        var sheet = new Texture2D(4, 4);
        buttons.SetTexture(40, sheet);
        // No popup has the id 77, and a texture for it must be ignored without an error.
        buttons.SetTexture(77, sheet);
        Assert.True(button.sceneObject.activeSelf);

        // Preparing a page disables the button: it is drawn at half strength and a tap starts no
        // loading, until SetEnabled.
        PlayerHarness.SceneOf(p, 10).PreparePlaying();
        Assert.True(button.Disabled);
        Assert.Equal(0.5f, button.Alpha);
        button.OnPointerClick(new PointerEventData());
        Assert.False(h.Player.loading);

        buttons.SetEnabled(40);
        buttons.SetPassed(40);
        button.OnPointerDown(new PointerEventData());
        // The texture is a sheet of four quarters. For a passed popup, pressing selects the one at
        // x 0.5 and leaving the button returns to the one at x 0.
        Assert.Equal(new Platform.Core.Rect(0.5f, 0f, 0.5f, 0.5f), button.Quarter);
        Assert.Equal(1f, button.Alpha);
        button.OnPointerExit(new PointerEventData());
        Assert.Equal(new Platform.Core.Rect(0f, 0f, 0.5f, 0.5f), button.Quarter);

        buttons.Unload();
        // The step gives the removed buttons a frame to leave their parent before the children are
        // counted.
        h.Step();
        Assert.Empty(buttons.buttons);
        Assert.Equal(0, buttons.transform.childCount);
    }

    /// <summary>
    /// Makes one action by hand and puts it through Initialize and Prepare. It is entered in
    /// references between the two, so from Prepare onwards it can be found by id; a repeated id
    /// replaces the earlier entry.
    /// </summary>
    private static T Build<T>(Scene scene, BorMap record, Project project)
        where T : BaseAction, new()
    {
        var a = new T { id = record.GetInt("id", 0), player = scene.player, project = project, scene = scene, data = record };
        a.Initialize();
        project.references[a.id] = a;
        a.Prepare();
        return a;
    }
}
