/*
 * Tests the sizing rule of the single-image popup as a plain calculation, then follows pictures
 * through showing, loading, fitting and hiding in the menu scene. There a requested picture waits
 * until the test calls Answer, which lets it arrive before or after the popup is hidden.
 */
using System.Numerics;
using BookStore.UI.Preview;
using Platform.Rendering;
using Store.Tests.UI.Menu;

namespace Store.Tests.UI.Preview;

/// <summary>The single-image popup: pictures fit the area keeping their aspect and are never enlarged.</summary>
public sealed class ImagePopupTests : IClassFixture<EmptyServer>
{
    private readonly EmptyServer server;

    public ImagePopupTests(EmptyServer server) => this.server = server;

    /// <summary>
    /// The scale is the smaller of the width and height ratios, and at most 1. For 3000×2000 in
    /// 1000×600 the ratios are 0.333 and 0.3, so 0.3 gives 900×600. 200×100 would need enlarging
    /// and keeps its size. A width of 0 gives an empty size.
    /// </summary>
    [Theory]
    [InlineData(4000, 1000, 1000, 1000, 1000, 250)]
    [InlineData(200, 100, 1000, 1000, 200, 100)]
    [InlineData(1000, 4000, 1000, 1000, 250, 1000)]
    [InlineData(3000, 2000, 1000, 600, 900, 600)]
    [InlineData(2000, 1000, 1000, 600, 1000, 500)]
    [InlineData(500, 500, 1000, 600, 500, 500)]
    [InlineData(1100, 680, 1100, 680, 1100, 680)]
    [InlineData(0, 100, 1000, 600, 0, 0)]
    public void APictureFitsTheAreaWithoutGrowing(int tw, int th, float w, float h, float expectW, float expectH)
    {
        Vector2 size = ImagePopup.FitSize(new Vector2(tw, th), new Vector2(w, h));
        Assert.Equal(expectW, size.X, 3);
        Assert.Equal(expectH, size.Y, 3);
    }

    [Fact]
    public void ShowingLoadsAndFitsThePictureAndHidingRestoresTheFrame()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 1)).Launch();
        ImagePopup popup = world.Store.GetPopup<ImagePopup>()!;
        // The frame's size before any picture, to compare with after each hide.
        Vector2 built = popup.imageRect!.rect.size;

        popup.Show("/images/promo.png", 4);
        Assert.True(popup.sceneObject.activeSelf);
        Assert.Equal(4, world.Delivery.Loads.Single(l => l.File == "/images/promo.png").Version);
        Assert.NotNull(popup.loadingImage);

        Texture2D? wide = world.Delivery.Answer("/images/promo.png", 2200, 680)[0];
        Assert.Same(wide, popup.image!.texture);
        Assert.Null(popup.loadingImage);
        // 2200×680 is halved to fit the width of 1100, and the frame shrinks to the picture's 340
        // in height.
        Assert.Equal(new Vector2(1100f, 340f), popup.imageRect.rect.size);

        popup.Hide();
        world.Engine.Step(20);
        // The popup owns the texture it loaded, so hiding must destroy it as well as clear the
        // image.
        Assert.True(wide!.IsDestroyed);
        Assert.Null(popup.image.texture);
        Assert.Equal(built, popup.imageRect.rect.size);

        // A picture that arrives after the hide is dropped.
        popup.Show("/images/small.png", 1);
        popup.Hide();
        world.Engine.Step(20);
        Texture2D? late = world.Delivery.Answer("/images/small.png", 20, 10)[0];
        // One frame is stepped so that the destruction has taken effect before the check.
        world.Engine.Step();
        Assert.True(late!.IsDestroyed);
        Assert.Equal(built, popup.imageRect.rect.size);
    }
}
