/*
 * Checks a strip of page thumbnails built from a document with one HUD scene and several pages.
 * The constructor prepares the strip and sets page 10 as current without a scene switch, so the
 * tests start from the same state. Layout, highlighting and scrolling take effect in a step, which
 * is why one follows each change before positions are read. Expected positions come from the
 * start, 7, and the distance between items, 12.
 */
using System.Numerics;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;

namespace Fablet.Tests.HUD;

/// <summary>The pages strip: its geometry, which pages it shows, and the tap that opens a page.</summary>
public sealed class PagesPanelTests : IDisposable
{
    private readonly PlayerHarness h = new();
    private readonly Project project;
    private readonly PagesPanelComponent panel;

    public PagesPanelTests()
    {
        // The strip is wider than high, 10 against 8, so it runs horizontally and only the X part
        // of the step counts.
        BorMap strip = Doc.Node(2, "Strip", ("components", Doc.Map(("pages_panel", Doc.Map(
            ("size", new Vector2(10f, 8f)), ("step", new Vector2(2f, 0.5f)))))));
        var scenes = new List<BorMap> { Doc.Scene(1, "hud", "Hud", ("nodes", Doc.Maps(strip))) };
        for (int i = 1; i <= 6; i++)
        {
            scenes.Add(Doc.Scene(i * 10, "scene2d", "Page" + i, ("has_thumbnail", true)));
        }

        // Neither a popup nor a page without a thumbnail gets one.
        scenes.Add(Doc.Scene(70, "popup", "Popup", ("has_thumbnail", true)));
        scenes.Add(Doc.Scene(80, "scene2d", "NoThumb"));
        // This page does get an item, but the item stays hidden because its language is not the
        // one in use.
        scenes.Add(Doc.Scene(90, "scene2d", "OtherLanguage", ("has_thumbnail", true), ("locales", Doc.Strings("fr"))));
        project = h.Build(Doc.Project(Doc.Maps([.. scenes])));
        Scene hud = PlayerHarness.SceneOf(project, 1);
        hud.PreparePlaying();
        hud.sceneObject.SetActive(true);
        panel = PlayerHarness.Ref<Node>(project, 2).GetComponent<PagesPanelComponent>()!;
        h.Player.sceneSwitch!.Initialize(false);
        h.Player.loaded = true;
        h.Player.currentScene = PlayerHarness.SceneOf(project, 10);
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void TheDocumentsStepIsTheGapBetweenThumbnailsAlongTheLongerAxis()
    {
        Assert.True(panel.horizontal);
        // The distance between items is the width plus the gap, 10 + 2 = 12. The start of 7 equals
        // half the width plus the gap.
        Assert.Equal(new Vector2(12f, 0f), panel.step);
        Assert.Equal(new Vector2(7f, 0f), panel.start);
        Assert.Equal([10, 20, 30, 40, 50, 60, 90], panel.items.Select(i => i.sceneId));

        h.Step();
        // The sixth item lies at 7 + 5 × 12 = 67.
        Assert.Equal(67f, panel.items[5].transform.localPosition.X, 3);
        Assert.All(panel.items, i => Assert.Equal(panel.sceneObject.layer, i.sceneObject.layer));
    }

    [Fact]
    public void DisabledPagesAndPagesOfAnotherLanguageLeaveNoGapAndTheCurrentPageIsLit()
    {
        h.Step();
        Assert.False(panel.items[6].sceneObject.activeSelf);
        Assert.True(panel.items[0].Active);
        Assert.False(panel.items[1].Active);

        PlayerHarness.SceneOf(project, 20).isEnabled = false;
        project.UpdatePages();
        // Asks the strip to lay itself out again in the next step, now without page 20.
        panel.updateRequired = true;
        h.Step();
        Assert.False(panel.items[1].sceneObject.activeSelf);
        // Page 30 moves up into the second place, 7 + 12 = 19, while its item keeps index 2.
        Assert.Equal(19f, panel.items[2].transform.localPosition.X, 3);

        h.Player.currentScene = PlayerHarness.SceneOf(project, 30);
        // A change of the current page needs no updateRequired; the step alone moves the
        // highlight.
        h.Step();
        Assert.True(panel.items[2].Active);
        Assert.False(panel.items[0].Active);
    }

    /// <summary>
    /// A tap opens the page when still and held for 0.1 seconds; moving 12 pixels or holding for
    /// 0.3 seconds makes it something else.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, true)]
    [InlineData(12f, 0.1f, false)]
    [InlineData(0f, 0.3f, false)]
    public void OnlyAQuickStillTapOpensThePage(float moved, float seconds, bool opens)
    {
        h.Step();
        PagesPanelItem item = panel.items[3];
        item.OnPointerDown(new PointerEventData { position = new Vector2(100f, 100f) });
        // Turns seconds into frames at 60 a second, 0.1 into 6 and 0.3 into 18. Rounding keeps a
        // product just below a whole number from losing a frame.
        h.Step((int)MathF.Round(seconds * 60f));
        item.OnPointerClick(new PointerEventData { position = new Vector2(100f + moved, 100f) });
        h.Step();
        Assert.Equal(opens, h.Player.loading);
        if (opens)
        {
            h.StepUntil(() => !h.Player.loading, "switch");
            Assert.Equal(40, h.Player.currentScene!.id);
        }
    }

    [Fact]
    public void AReleasedStripCarriesOnWithItsMomentumAndStopsInsideItsRange()
    {
        h.Step();
        // A width of 30 lets the scroller move between -30 and 0.
        panel.scrollArea = new Rect(0f, 0f, 30f, 0f);
        panel.scrolling = true;
        panel.scrollTargetPosition = new Vector3(-5f, 0f, 0f);
        h.Step();
        // While a drag is on, the strip reaches its target within one step, and that movement
        // gives it the speed it carries on with.
        Assert.Equal(-5f, panel.scroller!.localPosition.X, 3);
        panel.OnEndDrag(new PointerEventData());
        h.Step(120);
        float x = panel.scroller.localPosition.X;
        // The upper bound lies just beyond -5, so the strip must have moved on after the release,
        // and in the same direction.
        Assert.InRange(x, -30f, -5.01f);
        Assert.Equal(Vector3.Zero, panel.speed);

        // Settled: the strip no longer asks for frames.
        h.Engine.Step(PlayerHarness.Dt);
        Assert.Equal(x, panel.scroller.localPosition.X);
    }
}
