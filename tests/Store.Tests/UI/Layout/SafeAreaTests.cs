/*
 * Checks that SafeArea keeps rectangles and grid layouts clear of the unsafe strips at the sides
 * of a 1280 by 800 screen. Tests override the display's safe area, build an inactive canvas with
 * CanvasRoot, add stretched children with Stretch, and activate the root to make SafeArea apply
 * its padding. Expected values are in canvas units, that is, pixels divided by the canvas scale.
 */
using System.Numerics;
using BookStore;
using BookStore.UI.Layout;
using Platform.Core;
using Platform.UI;
using Store.Tests.Core;

namespace Store.Tests.UI.Layout;

/// <summary>Fitting rectangles and layouts into the screen's safe area, measured in canvas units.</summary>
public sealed class SafeAreaTests : IDisposable
{
    private readonly StoreEngine engine = new(width: 1280, height: 800);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void SideEdgesMoveInsideTheSafeAreaAndInnerOnesStay()
    {
        // 100 px unsafe on the left and 80 px on the right, on a canvas drawn at twice its unit size.
        engine.Engine.Display.SafeAreaOverride = new Rect(100, 0, 1100, 800);
        (SceneObject root, Canvas _) = CanvasRoot(2f);
        RectTransform narrow = Stretch(root, new Vector2(20f, 5f), new Vector2(-10f, -5f));
        RectTransform inset = Stretch(root, new Vector2(80f, 5f), new Vector2(-60f, -5f));
        SafeArea safe = root.AddComponent<SafeArea>();
        safe.rectTransforms.Add(narrow);
        safe.rectTransforms.Add(inset);

        root.SetActive(true);

        // 100 and 80 pixels at scale 2 make 50 and 40 units. The narrow rectangle's insets of 20
        // and 10 grow to those, while 80 and 60 already clear them and stay. Top and bottom
        // offsets aren't touched.
        Assert.Equal((50f, 40f), (safe.LeftPadding, safe.RightPadding));
        Assert.Equal((new Vector2(50f, 5f), new Vector2(-40f, -5f)), (narrow.offsetMin, narrow.offsetMax));
        Assert.Equal((new Vector2(80f, 5f), new Vector2(-60f, -5f)), (inset.offsetMin, inset.offsetMax));
    }

    /// <summary>
    /// A fixed padding is the larger of its own value and the safe one, so a left of 70 stays 70.
    /// Fixed cells share the 50 + 40 = 90 units among three columns: 300 - 30 = 270 wide, and 270 ×
    /// 400 / 300 = 360 high. The third case shows that cells shrink by the same amount when the
    /// padding is left alone.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, true, true, 50f, 40f, 270f, 360f)]
    [InlineData(70f, 10f, true, false, 70f, 40f, 300f, 400f)]
    [InlineData(10f, 10f, false, true, 10f, 10f, 270f, 360f)]
    [InlineData(10f, 50f, false, false, 10f, 50f, 300f, 400f)]
    public void GridsGetSafeInsetsAndNarrowerCellsOfTheSameShape(float left, float right, bool fixPadding, bool fixCells, float expectLeft, float expectRight, float cellW, float cellH)
    {
        engine.Engine.Display.SafeAreaOverride = new Rect(100, 0, 1100, 800);
        (SceneObject root, Canvas _) = CanvasRoot(2f);
        GridLayoutGroup grid = Stretch(root, Vector2.Zero, Vector2.Zero).sceneObject.AddComponent<GridLayoutGroup>();
        grid.constraintCount = 3;
        grid.cellSize = new Vector2(300f, 400f);
        grid.padding = new Vector4(left, 7f, right, 9f);
        SafeArea safe = root.AddComponent<SafeArea>();
        safe.layoutGroups.Add(new LayoutGroupData { layoutGroup = grid, fixPadding = fixPadding, fixCellSize = fixCells });

        root.SetActive(true);

        Assert.Equal(new Vector4(expectLeft, 7f, expectRight, 9f), grid.padding);
        Assert.Equal(cellW, grid.cellSize.X, 3);
        Assert.Equal(cellH, grid.cellSize.Y, 3);
    }

    [Fact]
    public void AFullScreenSafeAreaChangesNothing()
    {
        (SceneObject root, Canvas _) = CanvasRoot(1f);
        // No override is set here, so the safe area is the whole screen and even a rectangle
        // touching both edges must stay put.
        RectTransform rect = Stretch(root, new Vector2(0f, 0f), new Vector2(0f, 0f));
        SafeArea safe = root.AddComponent<SafeArea>();
        safe.rectTransforms.Add(rect);
        root.SetActive(true);

        Assert.Equal((0f, 0f), (safe.LeftPadding, safe.RightPadding));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.offsetMin, rect.offsetMax));
    }

    /// <summary>
    /// Returned inactive, so that SafeArea and its lists can be set up before activation. Constant
    /// pixel size makes the scale factor the exact ratio of pixels to canvas units.
    /// </summary>
    private static (SceneObject Root, Canvas Canvas) CanvasRoot(float scale)
    {
        var root = new SceneObject("Canvas");
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        Canvas canvas = root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = scale;
        return (root, canvas);
    }

    /// <summary>
    /// With anchors at the parent's corners the offsets are insets from its edges: a positive
    /// offsetMin and a negative offsetMax both point inwards.
    /// </summary>
    private static RectTransform Stretch(SceneObject parent, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = new SceneObject("Rect");
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }
}
