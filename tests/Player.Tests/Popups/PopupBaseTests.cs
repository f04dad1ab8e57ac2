/*
 * Checks what the popup kinds have in common: which controller a scene gets, how audio keys are
 * resolved, what happens when a game is won and whether a popup brings its own close button. Popup
 * builds a project with one popup scene of a given kind and hands it back without starting it. The
 * controller already exists at that point, but a test that needs running actions must call
 * StartPlaying itself.
 */
using Fablet.Popups.Jigsaws;
using Fablet.Popups.Matching;
using Fablet.Popups.Mazes;
using Fablet.Popups.Pipes;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests.Popups;

public sealed class PopupBaseTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData("custom", typeof(CustomPopup))]
    [InlineData("jigsaw", typeof(JigsawPopup))]
    [InlineData("pipe", typeof(PipePopup))]
    [InlineData("match_game", typeof(MatchGamePopup))]
    [InlineData("maze", typeof(MazePopup))]
    public void Each_popup_kind_gets_its_controller(string kind, Type controller)
    {
        Scene popup = Popup(kind);

        Assert.IsType(controller, popup.popup);
        Assert.DoesNotContain(h.Errors, e => e.StartsWith("Unknown popup", StringComparison.Ordinal));
    }

    [Fact]
    public void Audio_keys_are_a_string_or_the_language_s_entry_or_the_default()
    {
        BasePopup popup = Popup("custom").popup!;
        h.Player.locale = "ru";

        Assert.Equal("pop", popup.GetAudioKey("pop"));
        Assert.Equal("pop_ru", popup.GetAudioKey(new BorMap { ["ru"] = "pop_ru", ["default"] = "pop" }));
        Assert.Equal("pop", popup.GetAudioKey(new BorMap { ["ru"] = string.Empty, ["default"] = "pop" }));
        // A map without the current language falls back to its default; with neither it gives null
        // rather than borrowing the English entry. A value that is neither text nor a map gives
        // null too.
        Assert.Equal("pop", popup.GetAudioKey(new BorMap { ["en"] = "pop_en", ["default"] = "pop" }));
        Assert.Null(popup.GetAudioKey(new BorMap { ["en"] = "pop_en" }));
        Assert.Null(popup.GetAudioKey(7));
    }

    [Fact]
    public void A_won_game_completes_the_first_active_custom_complete_action_and_leaves_the_popup_open()
    {
        Scene popup = Popup("jigsaw",
            Doc.Map(("type", "CustomComplete"), ("id", 51), ("relations", Doc.Maps(Doc.Map(("action", 60), ("in", "Start"), ("out", "Complete"))))),
            Doc.Map(("type", "CustomComplete"), ("id", 52), ("autostart", true), ("relations", Doc.Maps(Doc.Map(("action", 61), ("in", "Start"), ("out", "Complete"))))),
            Doc.Map(("type", "Probe"), ("id", 60)),
            Doc.Map(("type", "Probe"), ("id", 61)));
        // Starting the scene makes action 52 active through its autostart flag, while 51 stays
        // idle. Completing the popup must therefore pass over 51, although it comes first, and run
        // only probe 61.
        popup.StartPlaying();

        popup.popup!.PopupComplete();

        Assert.Equal(["61.Begin"], ProbeAction.Journal);
    }

    /// <summary>
    /// A close or complete button in the popup counts as its own, and so does a close button in the
    /// separate hud_popup scene. A button of another type, such as NEXT, does not.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("POPUP_CLOSE", null, true)]
    [InlineData("POPUP_COMPLETE", null, true)]
    [InlineData(null, "POPUP_CLOSE", true)]
    [InlineData("NEXT", null, false)]
    public void A_popup_without_a_close_button_of_its_own_gets_the_players(string? inPopup, string? inHudPopup, bool own)
    {
        // A null type yields no node at all, so those rows test a scene without buttons rather
        // than one with an untyped button.
        static BorMap[] Buttons(int id, string? type) =>
            type is null ? [] : [Doc.Node(id, "Button", ("components", Doc.Map(("button", Doc.Map(("ui_type", type))))))];

        BorMap popup = Doc.Scene(10, "popup", "Game", ("popup", "custom"), ("nodes", Doc.Maps(Buttons(11, inPopup))));
        BorMap hudPopup = Doc.Scene(20, "hud_popup", "PopupHud", ("nodes", Doc.Maps(Buttons(21, inHudPopup))));
        Project p = h.Build(Doc.Project(Doc.Maps(popup, hudPopup)));

        Assert.Equal(own, PopupCloseButton.BringsOwnClose(h.Player, PlayerHarness.SceneOf(p, 10)));
    }

    private Scene Popup(string kind, params BorMap[] actions)
    {
        BorMap scene = Doc.Scene(10, "popup", "Game", ("popup", kind), ("actions", Doc.Maps(actions)));
        Project p = h.Build(Doc.Project(Doc.Maps(scene)));
        return PlayerHarness.SceneOf(p, 10);
    }
}
