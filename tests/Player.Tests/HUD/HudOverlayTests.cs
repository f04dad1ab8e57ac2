/*
 * Covers two independent parts: the loading overlay, whose fades are stepped and sampled on the
 * way, and the static tracker that passes a font's rebuild on to the texts using it. The font test
 * needs no player frames, because NotifyRebuilt reaches the texts directly.
 */
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Rendering.Text;
using Platform.UI;

namespace Fablet.Tests.HUD;

/// <summary>The loading overlay's fades and the font tracker.</summary>
public sealed class HudOverlayTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void TheLoadingOverlayFadesInAndOutAndIsInactiveWhenHidden()
    {
        global::Fablet.HUD hud = h.Player.hud!;
        CanvasGroup group = hud.loadingProgressHud!;
        Assert.False(group.sceneObject.activeSelf);

        hud.Loading = true;
        Assert.True(group.sceneObject.activeSelf);
        // Six steps catch the fade partway; with the ten that follow, it must have finished.
        h.Step(6);
        Assert.InRange(group.alpha, 0.2f, 0.8f);
        h.Step(10);
        Assert.Equal(1f, group.alpha);

        hud.Loading = false;
        h.Step(16);
        Assert.False(group.sceneObject.activeSelf);

        // A hide cut short by a stop of every "fade" tween still leaves the overlay hidden.
        hud.Loading = true;
        h.Step(16);
        hud.Loading = false;
        // Three steps are too few for the fade-out to end, so the stop below interrupts it; no
        // step follows, so the overlay must be inactive at once.
        h.Step(3);
        Tween.Stop([global::Fablet.HUD.FADE_TAG]);
        Assert.False(group.sceneObject.activeSelf);
    }

    [Fact]
    public void TextsOfAFontHearOfItsRebuildWhileTracked()
    {
        Font font = Font.CreateFixed("Tracked");
        var text = new TrackedText(font);
        FontUpdateTracker.TrackText(text);
        // Tracking the same text twice must not double its notifications: one rebuild still counts
        // as one change.
        FontUpdateTracker.TrackText(text);
        Assert.True(FontUpdateTracker.IsSubscribed);

        FontUpdateTracker.NotifyRebuilt(font);
        // A rebuild of a different font must not reach this text, so the count stays at 1.
        FontUpdateTracker.NotifyRebuilt(Font.CreateFixed("Other"));
        Assert.Equal(1, text.Changes);

        FontUpdateTracker.UntrackText(text);
        // Once its last text has gone, the tracker drops its subscription.
        Assert.False(FontUpdateTracker.IsSubscribed);
        FontUpdateTracker.NotifyRebuilt(font);
        Assert.Equal(1, text.Changes);
    }

    private sealed class TrackedText(Font font) : ITextTrack
    {
        public int Changes { get; private set; }

        public Font GetFont() => font;

        public void FontTextureChanged() => Changes++;
    }
}
