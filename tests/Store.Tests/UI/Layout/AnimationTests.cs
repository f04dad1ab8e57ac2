/*
 * Steps a StoreEngine by hand and checks what FrameAnimation, its FrameAnimations component,
 * CandyAnimation and AutoScrollController show after a given number of frames. Step counts stand
 * for time at sixty frames a second, so 30 steps are half a second. Frames and Carousel build the
 * objects under test, Record turns a run into a list of frame changes, and Angle and Names make
 * rotation and child order easy to compare. Running tweens are looked up by tag, which shows that
 * hiding an object also ends its animation.
 */
using System.Numerics;
using BookStore.UI.Layout;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Store.Tests.Core;
using Store.Tests.Structure;

namespace Store.Tests.UI.Layout;

/// <summary>Frame animations, the candy press animation and the carousel, stepped frame by frame.</summary>
public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case inherits another's
    /// engine, and Dispose ends it.
    /// </summary>
    private readonly StoreEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void SixFramesPlayOverHalfASecondAndLoopAfterTheInterval()
    {
        FrameAnimation anim = Frames(6, delay: 0.1f);
        anim.loop = true;
        anim.interval = 0.3f;
        var shown = new List<(float Time, int Frame)>();
        anim.Start();
        Record(anim, shown, seconds: 1.5f);

        // The thirteenth entry is the start of the third pass, so the list covers two whole loops.
        // Index 5 is the first showing of frame 5, due after five delays of 0.1 s. Index 7 is
        // frame 1 of the second pass, so the gap between them holds the 0.3 s interval.
        List<int> order = [.. shown.Select(s => s.Frame)];
        Assert.Equal([0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5, 0], order.Take(13));
        Assert.InRange(shown[5].Time, 0.4f, 0.55f);

        // The next pass starts after the pause.
        Assert.InRange(shown[7].Time - shown[5].Time, 0.3f, 0.55f);
        Assert.Same(anim.textures[anim.CurrentFrame], anim.material!.mainTexture);
    }

    [Fact]
    public void ALoopWithoutTimingLogsOnceAndStays()
    {
        using var log = new LogCapture("Invalid timing for animate action");
        FrameAnimation anim = Frames(6, delay: 0f);
        anim.loop = true;
        anim.Start();
        // Thirty steps give a repeated error the chance to appear, which Assert.Single would then
        // catch.
        engine.Step(30);

        Assert.Single(log.Lines);
        Assert.StartsWith("Error", log.Lines[0], StringComparison.Ordinal);
        Assert.Equal(0, anim.CurrentFrame);
        Assert.Null(anim.animationTween);
    }

    /// <summary>
    /// fromFrame and toFrame count from one while CurrentFrame counts from zero: a run from 2 to 4
    /// rests on index 3, and with pingPong it returns to index 1. The 1 to 1 case is a run of a
    /// single frame.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, 0)]
    [InlineData(2, 4, false, 3)]
    [InlineData(2, 4, true, 1)]
    public void AFinishedRunRestsOnItsFinalFrame(int from, int to, bool pingPong, int final)
    {
        FrameAnimation anim = Frames(6, delay: 0.05f);
        anim.fromFrame = from;
        anim.toFrame = to;
        anim.pingPong = pingPong;
        anim.Start();
        // A second and a half is far longer than these runs at 0.05 s a frame, so the tween has
        // ended and been cleared.
        engine.Step(90);

        Assert.Equal(final, anim.CurrentFrame);
        Assert.Null(anim.animationTween);
    }

    [Fact]
    public void ARandomStartShowsOneFrameAndRunsNoTween()
    {
        FrameAnimation anim = Frames(6, delay: 0.1f);
        anim.isRandom = true;
        anim.Start();
        // The frame is read straight after Start, because the choice is made there and must still
        // stand a second later.
        int frame = anim.CurrentFrame;
        engine.Step(60);

        Assert.InRange(frame, 0, 5);
        Assert.Equal(frame, anim.CurrentFrame);
        Assert.False(Tween.IsRunning([FrameAnimation.TWEEN_TAG]));

        // Stop goes back to the first frame even though no tween was running.
        anim.Stop();
        Assert.Equal(0, anim.CurrentFrame);
    }

    [Fact]
    public void TheComponentPlaysWhileShownAndStopsOnTheFirstFrame()
    {
        var o = new SceneObject("Anim");
        // The object stays inactive until anim is assigned, because the component starts playing
        // when it is shown.
        o.SetActive(false);
        FrameAnimations component = o.AddComponent<FrameAnimations>();
        component.anim = Frames(4, delay: 0.1f);
        component.anim.loop = true;
        component.anim.interval = 0.1f;
        o.SetActive(true);
        // Twelve steps are 0.2 s, past the first 0.1 s frame but short of the end of the pass, so
        // CurrentFrame can't be back at 0.
        engine.Step(12);
        Assert.NotEqual(0, component.anim.CurrentFrame);

        o.SetActive(false);
        Assert.Equal(0, component.anim.CurrentFrame);
        // Half a second more would move the frame if a tween had survived the deactivation.
        engine.Step(30);
        Assert.Equal(0, component.anim.CurrentFrame);
    }

    [Fact]
    public void ACandyShrinksWhenPressedBouncesWhenReleasedAndThenSwings()
    {
        var o = new SceneObject("Candy");
        RectTransform down = Child(o, "Down");
        RectTransform up = Child(o, "Up");
        CandyAnimation candy = o.AddComponent<CandyAnimation>();
        candy.downCandies.Add(down);
        candy.upCandies.Add(up);
        candy.leftRotation = new Vector3(0f, 0f, 10f);
        candy.rightRotation = new Vector3(0f, 0f, -10f);

        // Pressing shrinks the down candies to 0.9, and currentScale follows the same value.
        candy.CandyPointerDown();
        engine.Step(15);
        Assert.Equal(0.9f, down.localScale.X, 3);
        Assert.Equal(0.9f, candy.currentScale, 3);

        candy.CandyPointerUp();
        // The release overshoots: after 12 steps the scale is near its 1.1 peak, compared to two
        // decimals only, and 8 steps later it has settled at 1. The swing is already running by
        // then.
        engine.Step(12);
        Assert.Equal(1.1f, down.localScale.X, 2);
        engine.Step(8);
        Assert.Equal(1f, down.localScale.X, 3);
        Assert.True(Tween.IsRunning([CandyAnimation.ROTATE_TAG]));

        // Half a rotation time to the left angle, then swinging between the two.
        engine.Step(25);
        Assert.Equal(10f, Angle(up), 0);
        engine.Step(60);
        Assert.Equal(-10f, Angle(up), 0);

        // Deactivation in mid swing ends the rotation and puts angle and scale back, so the candy
        // doesn't reappear tilted.
        o.SetActive(false);
        Assert.False(Tween.IsRunning([CandyAnimation.ROTATE_TAG]));
        Assert.Equal(0f, Angle(up), 3);
        Assert.Equal(Vector3.One, down.localScale);
    }

    [Fact]
    public void TheCarouselAdvancesEveryPeriodUntilDraggedAndResumesAfter()
    {
        (ScrollRect view, AutoScrollController carousel) = Carousel(children: 5);
        engine.Step(3);
        // Looks the child up by name at each call, since positions in the content shift when
        // children are moved round.
        string Centred() => view.CentredChild!.name;

        // Enabled with the first child centred, the last one moved before it, so it has a neighbour on each side.
        Assert.Equal(["4", "0", "1", "2", "3"], Names(view.content!));
        string start = Centred();
        // The test sets no period, so the steps bracket the default one: no move by frame 293,
        // counting the three above, and a move by frame 333.
        engine.Step(290);
        Assert.Equal(start, Centred());
        engine.Step(40);
        string next = Centred();
        Assert.NotEqual(start, next);

        carousel.OnBeginDrag(new Platform.EventSystems.PointerEventData());
        // 700 steps would hold two periods, so an unchanged child shows that dragging holds the
        // carousel still.
        engine.Step(700);
        Assert.Equal(next, Centred());

        carousel.OnEndDrag(new Platform.EventSystems.PointerEventData());
        // The wait begins again at the end of the drag, and 330 steps are enough for one more
        // advance.
        engine.Step(330);
        Assert.NotEqual(next, Centred());
        Assert.True(Tween.IsRunning([AutoScrollController.AUTO_SCROLL_TAG]));

        carousel.sceneObject.SetActive(false);
        Assert.False(Tween.IsRunning([AutoScrollController.AUTO_SCROLL_TAG]));
    }

    [Fact]
    public void ACarouselOfTwoNeverRecentres()
    {
        (ScrollRect view, AutoScrollController carousel) = Carousel(children: 2, autoScroll: false);
        engine.Step(3);
        List<string> order = Names(view.content!);
        // With two children there is no spare one to place on the other side, so centring either
        // must leave the sibling order alone while curIndex still follows.
        carousel.OnCenterOnChild(1);
        carousel.OnCenterOnChild(0);

        Assert.Equal(order, Names(view.content!));
        Assert.Equal(0, carousel.curIndex);
    }

    /// <summary>
    /// Maps Euler angles to the range above -180 up to 180, so that a turn of -10, which reads back
    /// as 350, compares as -10.
    /// </summary>
    private static float Angle(Transform t)
    {
        float z = t.localEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>
    /// Lists the children in sibling order, which is what recentring changes.
    /// </summary>
    private static List<string> Names(Transform content) =>
        [.. Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).name)];

    private static RectTransform Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent.transform, false);
        return rt;
    }

    /// <summary>
    /// Builds a horizontal, snapping scroll view under a canvas. Children are as wide as the view,
    /// 400 units, so one fills it at a time, and they are named by index so tests can follow them
    /// when they move. The view is activated last, because the carousel arranges its children on
    /// enabling and needs the content, scrollRect and autoScrollEnabled by then.
    /// </summary>
    private (ScrollRect View, AutoScrollController Carousel) Carousel(int children, bool autoScroll = true)
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var viewObject = new SceneObject("View");
        viewObject.SetActive(false);
        RectTransform viewRect = viewObject.AddComponent<RectTransform>();
        viewRect.SetParent(canvasObject.transform, false);
        viewRect.sizeDelta = new Vector2(400f, 300f);
        ScrollRect view = viewObject.AddComponent<ScrollRect>();
        view.vertical = false;
        view.snapToChildren = true;
        var contentObject = new SceneObject("Content");
        RectTransform content = contentObject.AddComponent<RectTransform>();
        content.SetParent(viewRect, false);
        contentObject.AddComponent<HorizontalLayoutGroup>();
        contentObject.AddComponent<ContentSizeFitter>().horizontalFit = true;
        for (int i = 0; i < children; i++)
        {
            var child = new SceneObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            RectTransform rt = child.AddComponent<RectTransform>();
            rt.SetParent(content, false);
            rt.sizeDelta = new Vector2(400f, 300f);
        }

        view.content = content;
        AutoScrollController carousel = viewObject.AddComponent<AutoScrollController>();
        carousel.scrollRect = view;
        carousel.autoScrollEnabled = autoScroll;
        viewObject.SetActive(true);
        return (view, carousel);
    }

    /// <summary>
    /// Gives each frame its own texture object, so that a reference comparison can tell which frame
    /// the material shows.
    /// </summary>
    private FrameAnimation Frames(int count, float delay)
    {
        var anim = new FrameAnimation { material = new Material(Shader.DefaultName), delay = delay };
        for (int i = 0; i < count; i++)
        {
            anim.textures.Add(new Texture2D(1, 1) { name = "frame" + i });
        }

        return anim;
    }

    /// <summary>
    /// Adds an entry only when the frame differs from the last one recorded, starting with the
    /// current frame at time 0. Times are read after a step, so they are exact to one engine frame;
    /// 1.5 seconds make 90 steps.
    /// </summary>
    private void Record(FrameAnimation anim, List<(float Time, int Frame)> shown, float seconds)
    {
        float start = Time.time;
        shown.Add((0f, anim.CurrentFrame));
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            engine.Step();
            if (anim.CurrentFrame != shown[^1].Frame)
            {
                shown.Add((Time.time - start, anim.CurrentFrame));
            }
        }
    }
}
