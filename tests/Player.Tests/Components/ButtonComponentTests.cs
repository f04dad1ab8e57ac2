/*
 * Exercises ButtonComponent inside a headless player: what a click does for several ui_type
 * values, when the pressed look appears, and where anchored buttons end up. The click tests put
 * buttons in a HUD scene beside three page scenes, open one page, click, and read back the page
 * index, the host calls or the audio tags. A page switch runs over player steps, so the helpers
 * step the harness until it has ended before a test asserts. The touch switch and the screen fit
 * are static, so the tests that change them leave them at true and Contain.
 */
using System.Numerics;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Backends.Headless;
using static Fablet.Tests.Components.ComponentDocs;

namespace Fablet.Tests.Components;

public class ButtonComponentTests
{
    /// <summary>
    /// The two looks differ in vertex count, four for normal and three for active, so a test can
    /// tell from the mesh which one is drawn. Extra pairs go into the button settings, not onto the
    /// node, and replace a default that has the same key.
    /// </summary>
    private static BorMap Button(int id, string uiType, Vector3 position, params (string Key, BorValue Value)[] extra)
    {
        // Square writes indices for four corners, and index 3 would point past the three vertices
        // given here. The next statement therefore swaps in a single triangle.
        BorMap settings = Doc.Map(("ui_type", uiType), ("normal", Square("n" + id)), ("active", Square("a" + id, 1f, 0f, 0f, [("vertices", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY })])));
        ((BorMap)settings["active"].AsMap)["indices"] = Doc.List(new[] { 0, 1, 2 });
        foreach ((string k, BorValue v) in extra)
        {
            settings[k] = v;
        }

        return Component(id, "button", settings, ("position", position));
    }

    /// <summary>
    /// Page indices count the scene2d scenes and skip the HUD, so scenes 10, 20 and 30 are pages 0,
    /// 1 and 2. The buttons sit in the HUD, outside the pages they turn.
    /// </summary>
    private static BorMap Book(params BorMap[] hudNodes) => Doc.Project(Doc.Maps(
        Doc.Scene(1, "hud", "HUD", ("nodes", Doc.Maps([CameraNode(90), .. hudNodes]))),
        Doc.Scene(10, "scene2d", "One"),
        Doc.Scene(20, "scene2d", "Two"),
        Doc.Scene(30, "scene2d", "Three")));

    /// <summary>
    /// Shows the HUD before the page switch, so the buttons are live, and returns once the
    /// completion callback has run. The starting page is then settled when the test clicks.
    /// </summary>
    private static Project Open(PlayerHarness h, BorMap doc, int page = 0)
    {
        Project p = h.Build(doc);
        Show(h, p, 1);
        bool done = false;
        h.Player.SwitchToPage(page, () => done = true);
        h.StepUntil(() => done, "page");
        return p;
    }

    /// <summary>
    /// Calls the click handler directly, without a raycast. It then waits for loading to clear and
    /// takes one more step, which also works for buttons that start no page switch.
    /// </summary>
    private static void Click(PlayerHarness h, ButtonComponent b)
    {
        b.Click();
        h.StepUntil(() => !h.Player.loading, "switch");
        h.Step();
    }

    /// <summary>
    /// The ends of the book hold: NEXT on page 2 stays at 2 and PREV on page 0 stays at 0. CONTENTS
    /// without a target goes to page 0, but from page 0 itself it moves on to page 1. An unknown
    /// type leaves the page alone.
    /// </summary>
    [Theory]
    [InlineData("NEXT", 0, 1)]
    [InlineData("NEXT", 2, 2)]
    [InlineData("PREV", 1, 0)]
    [InlineData("PREV", 0, 0)]
    [InlineData("CONTENTS", 2, 0)]
    [InlineData("CONTENTS", 0, 1)]
    [InlineData("SOMETHING", 1, 1)]
    public void PageButtonsTurnPages(string uiType, int from, int to)
    {
        using var harness = new PlayerHarness();
        Project p = Open(harness, Book(Button(2, uiType, new Vector3(20, -10, 0))), from);
        Click(harness, Get<ButtonComponent>(p, 2));
        Assert.Equal(to, harness.Player.GetCurrentPageIndex());
    }

    [Fact]
    public void ContentsButtonGoesToItsTargetScene()
    {
        // Scene id 30 is the third page, hence index 2. Without target_scene the same click from
        // page 0 would end on page 1.
        using var harness = new PlayerHarness();
        Project p = Open(harness, Book(Button(2, "CONTENTS", Vector3.Zero, ("target_scene", 30))));
        Click(harness, Get<ButtonComponent>(p, 2));
        Assert.Equal(2, harness.Player.GetCurrentPageIndex());
    }

    [Fact]
    public void HostCommandsGoThroughTheBinding()
    {
        using var harness = new PlayerHarness();
        var calls = new List<string>();
        // Holds the completion callback of the latest social or rate call, so the test decides
        // when the host reports back.
        Action? pending = null;
        harness.Binding.onSwitchBackToStore = () => calls.Add("store");
        harness.Binding.onOpenUrl = u => calls.Add("url " + u);
        harness.Binding.onOpenSocialPage = (u, done) => { calls.Add("social " + u); pending = done; };
        harness.Binding.onRate = done => { calls.Add("rate"); pending = done; };
        Project p = Open(harness, Book(
            Button(2, "EXIT", Vector3.Zero),
            Button(3, "URL", Vector3.Zero, ("url", "https://example.org/a")),
            Button(4, "URL", Vector3.Zero),
            Button(5, "SOCIAL", Vector3.Zero, ("url", "https://example.org/s")),
            Button(6, "RATE", Vector3.Zero)));

        // Button 4 has no url, so its click must add nothing to the list.
        foreach (int id in new[] { 2, 3, 4 })
        {
            Click(harness, Get<ButtonComponent>(p, id));
        }

        Assert.Equal(["store", "url https://example.org/a"], calls);
        foreach (int id in new[] { 5, 6 })
        {
            Click(harness, Get<ButtonComponent>(p, id));
            // Touches stay off from the click until the host calls back, and invoking the stored
            // callback turns them on again.
            Assert.False(PhysicsRaycaster2D.touchesEnabled);
            pending!();
            Assert.True(PhysicsRaycaster2D.touchesEnabled);
        }

        Assert.Equal(["store", "url https://example.org/a", "social https://example.org/s", "rate"], calls);
    }

    [Theory]
    [InlineData("READ_MYSELF", true)]
    [InlineData("READ_TO_ME", false)]
    public void ReadingModeButtonsSwitchModeAndAudio(string uiType, bool myself)
    {
        using var harness = new PlayerHarness();
        Project p = Open(harness, Book(Button(2, uiType, Vector3.Zero)));
        AudioManager audio = harness.Player.audioManager!;
        // Starts narration at the opposite of the expected result, so the later check proves that
        // the click changed it. For READ_MYSELF it goes from on to off, while tips must be on.
        audio.Set("narration", myself);
        Click(harness, Get<ButtonComponent>(p, 2));

        Assert.Equal(myself, harness.Player.readMyself);
        Assert.Equal(!myself, audio.Get("narration"));
        Assert.Equal(myself, audio.Get("tips"));
        // The click also turns the page, from 0 to 1.
        Assert.Equal(1, harness.Player.GetCurrentPageIndex());
    }

    [Fact]
    public void SettingsButtonShowsOffWhenAnyTagIsOffAndSwitchesAllTags()
    {
        // Active here means that at least one of the listed tags is off. A click with any tag off
        // turns both on, and a click with both on turns both off. After narration alone is
        // switched off, the first click restores it and the second silences both.
        using var harness = new PlayerHarness();
        Project p = Open(harness, Book(Button(2, "SETTINGS", Vector3.Zero, ("tags", Doc.Strings("music", "narration")))));
        AudioManager audio = harness.Player.audioManager!;
        ButtonComponent b = Get<ButtonComponent>(p, 2);
        Assert.False(b.Active);
        audio.Set("music", false);
        Assert.True(b.Active);
        Assert.Same(b.activeMesh, b.meshFilter!.mesh);

        Click(harness, b);
        Assert.False(b.Active);
        Assert.True(audio.Get("music") && audio.Get("narration"));
        Assert.Same(b.normalMesh, b.meshFilter.mesh);

        audio.Set("narration", false);
        Assert.True(b.Active);
        Click(harness, b);
        Assert.True(audio.Get("music") && audio.Get("narration"));
        Assert.False(b.Active);
        Click(harness, b);
        Assert.False(audio.Get("music") || audio.Get("narration"));
        Assert.True(b.Active);
    }

    [Fact]
    public void PressedLookFollowsThePointerAndClicksWaitForTransitions()
    {
        using var harness = new PlayerHarness();
        Project p = Open(harness, Book(Button(2, "NEXT", Vector3.Zero)));
        ButtonComponent b = Get<ButtonComponent>(p, 2);
        Assert.Equal(ButtonComponent.Type.Next, b.type);
        Assert.True(b.meshCollider!.enabled);

        // Leaving the button drops the pressed look, and re-entering before release brings it
        // back. The count of three vertices identifies the active mesh.
        b.OnPointerDown(new Platform.EventSystems.PointerEventData());
        Assert.True(b.Active && b.isOver);
        Assert.Equal(3, b.mesh!.vertexCount);
        Assert.Equal(3, b.mesh.colors32.Length);
        b.OnPointerExit(new Platform.EventSystems.PointerEventData());
        Assert.False(b.Active);
        b.OnPointerEnter(new Platform.EventSystems.PointerEventData());
        Assert.True(b.Active);
        b.OnPointerUp(new Platform.EventSystems.PointerEventData());
        Assert.False(b.Active);

        // A click made while the player is loading is dropped, not queued: the page is still 0
        // three steps after loading clears.
        harness.Player.loading = true;
        b.Click();
        harness.Player.loading = false;
        harness.Step(3);
        Assert.Equal(0, harness.Player.GetCurrentPageIndex());
    }

    /// <summary>
    /// The expected shifts fit a frame of 26 by 14.625 half units. Cover at 1600x1200 shows 14.625
    /// × 4/3 = 19.5 across, so x moves in by 6.5, from 23 to 16.5. Contain at 1000x1000 shows 26 in
    /// height, so y moves out by 11.375, from 11.5 to 22.875.
    /// </summary>
    [Theory]
    [InlineData(ScreenFit.Cover, 1600, 1200, "landscape", 23f, 11.5f, 16.5f, 11.5f)]
    [InlineData(ScreenFit.Cover, 2000, 1000, "landscape", 23f, 11.5f, 23f, 11.5f)]
    [InlineData(ScreenFit.Cover, 1200, 1600, "portrait", 20f, 0f, 8.625f, 0f)]
    [InlineData(ScreenFit.Contain, 1600, 1200, "landscape", 23f, -11.5f, 23f, -16.375f)]
    [InlineData(ScreenFit.Contain, 2000, 1000, "landscape", -23f, 11.5f, -23f, 11.5f)]
    [InlineData(ScreenFit.Contain, 1000, 1000, "landscape", 23f, 11.5f, 23f, 22.875f)]
    public void AnchoredButtonsKeepToTheScreenEdges(ScreenFit fit, int w, int h, string orientation, float x, float y, float ex, float ey)
    {
        using var harness = new PlayerHarness();
        ((HeadlessWindow)harness.Engine.Backends.Window).Resize(w, h);
        ScreenFrame.Fit = fit;
        try
        {
            BorMap doc = Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "Page", ("nodes", Doc.Maps(
                CameraNode(90, ("orientation", orientation)),
                Button(2, "NEXT", new Vector3(x, y, 0), ("anchored", true)))))));
            Project p = harness.Build(doc);
            Show(harness, p);
            Vector3 at = PlayerHarness.Ref<Node>(p, 2).transform.position;
            Assert.Equal(ex, at.X, 3);
            Assert.Equal(ey, at.Y, 3);
        }
        finally
        {
            // The fit is static and would otherwise carry over into later tests, even when an
            // assertion fails.
            ScreenFrame.Fit = ScreenFit.Contain;
        }
    }
}
