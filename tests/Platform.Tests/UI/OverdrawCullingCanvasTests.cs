/*
 * Draws the same small canvas with and without overdraw culling and compares what reaches the
 * graphics device. With culling, draws hidden behind opaque ones disappear, a full-screen opaque
 * background turns into the clear colour of the view, and the remaining draws keep their order.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A canvas drawn through the overdraw culler, as in the window, against the same canvas drawn straight.</summary>
public sealed class OverdrawCullingCanvasTests
{
    private const int Width = 400;
    private const int Height = 300;

    [Fact]
    public void AShelfOfCardsOnAFullBackgroundIsDrawnWithoutTheBackgroundAndInTheSameOrder()
    {
        // Builds the scene in an engine of its own and returns the names drawn in the last frame,
        // marked where the draw is opaque. The names are collected into an array before the
        // fixture is disposed at the end of the run.
        string[] Run(bool cull, out ViewSetup view)
        {
            using var u = new UiFixture(Width, Height, cullOverdraw: cull);
            Image background = u.Box("background", Vector2.Zero, new Vector2(Width, Height));
            background.color = new Color(1f, 0.97f, 0.9f);
            Image card = u.Box("card", new Vector2(-100, 0), new Vector2(120, 160));
            card.cornerRadius = 12f;
            // At 30 % opacity the veil needs blending, so it must stay in the list and not be
            // marked opaque.
            u.Box("veil", new Vector2(100, 0), new Vector2(120, 160)).color = new Color(0f, 0f, 0f, 0.3f);
            // The 60 × 60 badge comes later at the same centre and hides this 40 × 40 box
            // completely. The card is larger than the badge and stays.
            u.Box("covered", new Vector2(-100, 0), new Vector2(40, 40));
            u.Box("badge", new Vector2(-100, 0), new Vector2(60, 60));
            u.Step(2);
            view = u.F.Graphics.LastFrameViews.Single();
            return [.. u.F.Graphics.LastFrameDraws.Select(d => d.ObjectName + (d.Opaque ? " opaque" : string.Empty))];
        }

        string[] plain = Run(false, out ViewSetup plainView);
        string[] culled = Run(true, out ViewSetup culledView);
        Assert.Equal(["background", "card", "veil", "covered", "badge"], plain);
        Assert.Equal(["card opaque", "veil", "badge opaque"], culled);
        Assert.False(plainView.ClearColor);
        Assert.True(culledView.ClearColor);
        Assert.Equal(Packed(new Color(1f, 0.97f, 0.9f)), Packed(culledView.Background));
    }

    /// <summary>
    /// Packs a colour as vertices store it, so that float differences lost in packing do not fail
    /// the comparison.
    /// </summary>
    private static uint Packed(Color c) => DrawVertex.Pack(c.r, c.g, c.b, c.a);
}
