/*
 * Checks layout parts that adapt to the screen: three AspectPanel kinds that switch to low
 * variants on wide screens, ReadBanner's label padding, and DragCorrector's threshold. Each test
 * creates its own engine, because screen size or pixel density is part of the case. Panel builds
 * the aspect panels inactive, so that a test can fill in both variants before activation applies
 * one.
 */
using System.Numerics;
using BookStore.UI.Layout;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;
using Store.Tests.Core;

namespace Store.Tests.UI.Layout;

/// <summary>Wide-screen panel variants, the banner's label, and the drag threshold on dense screens.</summary>
public sealed class PanelAndDragTests
{
    /// <summary>
    /// The aspect ratios are about 2.17, 1.6 and exactly 1.7. The last equals useLowAspect and
    /// still expects the normal variant, so the limit itself doesn't count as wide.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, true)]
    [InlineData(1920, 1200, false)]
    [InlineData(1700, 1000, false)]
    public void WideScreensUseTheLowVariants(int width, int height, bool low)
    {
        using var engine = new StoreEngine(width: width, height: height);
        var root = new SceneObject("Root");
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(1000f, 1000f);

        OffsetPanel offsets = Panel<OffsetPanel>(root);
        offsets.offsetMin = new Vector2(10f, 20f);
        offsets.offsetMax = new Vector2(-10f, -20f);
        offsets.offsetMinLow = new Vector2(100f, 5f);
        offsets.offsetMaxLow = new Vector2(-100f, -5f);

        ResizablePanel resizable = Panel<ResizablePanel>(root);
        resizable.height = 120f;
        resizable.lowHeight = 90f;

        BrandPanel brand = Panel<BrandPanel>(root);
        brand.height = 200f;
        brand.lowHeight = 150f;
        brand.brandPanel = new SceneObject("Normal");
        brand.brandPanelLow = new SceneObject("Low");

        foreach (AspectPanel p in (AspectPanel[])[offsets, resizable, brand])
        {
            p.useLowAspect = 1.7f;
            // A resizable panel may change only its height, so its width is kept for comparison
            // across the activation.
            float widthBefore = p.Rect.rect.width;
            p.sceneObject.SetActive(true);
            Assert.Equal(low, p.UseLow);
            if (p is ResizablePanel)
            {
                Assert.Equal(widthBefore, p.Rect.rect.width);
            }
        }

        Assert.Equal(low ? (new Vector2(100f, 5f), new Vector2(-100f, -5f)) : (new Vector2(10f, 20f), new Vector2(-10f, -20f)), (offsets.Rect.offsetMin, offsets.Rect.offsetMax));
        Assert.Equal(low ? 90f : 120f, resizable.Rect.rect.height, 3);
        Assert.Equal(low ? 150f : 200f, brand.Rect.rect.height, 3);
        // Just one of the two brand objects is on at a time, and deactivating the panel turns both
        // off.
        Assert.Equal((!low, low), (brand.brandPanel.activeSelf, brand.brandPanelLow.activeSelf));

        brand.sceneObject.SetActive(false);
        Assert.Equal((false, false), (brand.brandPanel.activeSelf, brand.brandPanelLow.activeSelf));
    }

    [Fact]
    public void TheBannerLabelStretchesFromWhereItWasBuilt()
    {
        using var engine = new StoreEngine();
        var o = new SceneObject("Banner");
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(200f, 300f);
        ReadBanner banner = o.AddComponent<ReadBanner>();
        var labelObject = new SceneObject("Label");
        RectTransform label = labelObject.AddComponent<RectTransform>();
        label.SetParent(o.transform, false);
        label.anchorMin = Vector2.Zero;
        label.anchorMax = Vector2.One;
        label.offsetMin = new Vector2(4f, 40f);
        label.offsetMax = new Vector2(-4f, -40f);
        banner.label = label;

        // The padding is added to the right offset the label was built with: -4 + 248 = 244, then
        // -4 + 496 = 492. Adding to the current offset would give 740 the second time, and padding
        // 0 would not restore -4.
        banner.SetCellXPaddingRight(248f);
        Assert.Equal(new Vector2(244f, -40f), label.offsetMax);
        banner.SetCellXPaddingRight(496f);
        Assert.Equal(new Vector2(492f, -40f), label.offsetMax);
        banner.SetCellXPaddingRight(0f);
        Assert.Equal(new Vector2(-4f, -40f), label.offsetMax);
        Assert.Equal(new Vector2(4f, 40f), label.offsetMin);

        int clicks = 0;
        banner.OnReadBannerClick += () => clicks++;
        banner.OnClick();
        Assert.Equal(1, clicks);

        // Deactivating through the banner's own SetActive also resets scale and position, so both
        // are moved off their defaults first.
        o.transform.localScale = new Vector3(2f, 2f, 1f);
        o.transform.localPosition = new Vector3(5f, 6f, 0f);
        banner.SetActive(false);
        Assert.False(o.activeSelf);
        Assert.Equal((Vector3.One, Vector3.Zero), (o.transform.localScale, o.transform.localPosition));
    }

    /// <summary>
    /// At 240 dpi the threshold grows from 10 to 15, which is 10 × 240 / 160. At 480 the same ratio
    /// would give 30, but 20 is expected. Densities of 160 and below leave it at 10, and a
    /// threshold of 25 isn't lowered.
    /// </summary>
    [Theory]
    [InlineData(10, 480f, 20)]
    [InlineData(10, 120f, 10)]
    [InlineData(10, 160f, 10)]
    [InlineData(10, 240f, 15)]
    [InlineData(25, 480f, 25)]
    public void DenseScreensGetALargerDragThreshold(int threshold, float dpi, int expected)
    {
        using var engine = new StoreEngine();
        ((HeadlessWindow)engine.Backends.Window).Dpi = dpi;
        var o = new SceneObject("Events");
        // Threshold and density are both in place before activation, so the corrector starts from
        // the values of the case.
        o.SetActive(false);
        EventSystem events = o.AddComponent<EventSystem>();
        events.pixelDragThreshold = threshold;
        o.AddComponent<DragCorrector>();
        o.SetActive(true);
        engine.Step();

        Assert.Equal(expected, events.pixelDragThreshold);
    }

    /// <summary>
    /// Anchors the panel along the root's top edge at full width and 50 units high, so a later
    /// height of 90 or 120 must come from the panel itself.
    /// </summary>
    private static T Panel<T>(SceneObject root)
        where T : AspectPanel
    {
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetParent(root.transform, false);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.sizeDelta = new Vector2(0f, 50f);
        return o.AddComponent<T>();
    }
}
