/*
 * Steps a LoadingScreen through its life: Show, ShowAtOnce and Hide with their fades, callbacks
 * and visible counter, the frame rate it sets while covering a scene change, and its dot
 * animations. Each test builds a fresh screen with Screen and steps the engine to a point within
 * or beyond a fade. At sixty frames a second the 0.25 s fade out takes about 15 steps, so 6 or 8
 * land inside it and 20 are past its end. The animation tests read the tween's current value and
 * compute from it what each dot should look like.
 */
using System.Numerics;
using BookStore.UI.Common;
using FabletStandartAssets;
using Platform.Core;
using Platform.UI;
using Store.Tests.Core;

namespace Store.Tests.UI.Loading;

/// <summary>The loading overlay's fades, its visible counter and percentage, and the dot animations, frame by frame.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    private readonly StoreEngine engine = new();

    public void Dispose() => engine.Dispose();

    private LoadingScreen Screen() => LoadingTemplates.BuildLoadingScreen(new SceneObject("Root").transform);

    [Fact]
    public void ShowFadesInOnceAndHideFadesOutThenHidesThePercentage()
    {
        LoadingScreen screen = Screen();
        var log = new List<string>();

        screen.Show(() => log.Add("shown"));
        Assert.True(screen.sceneObject.activeSelf);
        Assert.Equal((0f, 1), (screen.canvasGroup!.alpha, screen.visibleCounter));
        // Stops in the middle of the fade in; the 12 steps that follow take it past the end, where
        // the callback runs.
        engine.Step(8);
        Assert.InRange(screen.canvasGroup.alpha, 0.2f, 0.8f);
        engine.Step(12);
        Assert.Equal(1f, screen.canvasGroup.alpha);
        Assert.Equal(["shown"], log);

        // The screen is already opaque, so the callback runs within the call. The counter stays at
        // 1, which is why a single Hide below is enough to take the screen away.
        screen.Show(() => log.Add("again"));
        Assert.Equal(["shown", "again"], log);
        Assert.Equal(1, screen.visibleCounter);

        screen.ShowProgress();
        screen.SetProgress(42.5f);
        Assert.Equal("42.5 %", screen.progress!.text);
        Assert.True(screen.progress.sceneObject.activeSelf);

        screen.Hide(() => log.Add("hidden"), 0.25f, 0f);
        engine.Step(8);
        Assert.True(screen.sceneObject.activeSelf);
        engine.Step(12);
        Assert.False(screen.sceneObject.activeSelf);
        Assert.Equal(0, screen.visibleCounter);
        Assert.Equal(["shown", "again", "hidden"], log);
        Assert.False(screen.progress.sceneObject.activeSelf);
    }

    [Fact]
    public void CoveringASceneChangeFramesMayComeFasterOnceTheScreenIsWholeUntilItStartsToGo()
    {
        // The target rate is static, so it is set to a known value first for the later
        // comparisons.
        Application.targetFrameRate = 60;
        LoadingScreen screen = Screen();

        // A plain show (the start-up's) leaves the rate alone.
        screen.ShowAtOnce();
        Assert.Equal(60, Application.targetFrameRate);
        screen.Hide(null, 0.25f, 0f);
        engine.Step(20);

        // Fading in, the scene below still shows: the rate holds until the screen is opaque.
        screen.fastFramesUntilHidden = true;
        // Starts as null, so a callback that never ran fails the comparison. Inside the callback
        // the raised rate must already be in force.
        int? rateWhenShown = null;
        screen.Show(() => rateWhenShown = Application.targetFrameRate);
        engine.Step(8);
        Assert.Equal(60, Application.targetFrameRate);
        engine.Step(12);
        Assert.Equal(LoadingScreen.COVERED_FRAME_RATE, rateWhenShown);

        // The rate comes back in the frame the fade out begins, and the next show is a plain one again.
        screen.Hide(null, 0.25f, 0f);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(screen.fastFramesUntilHidden);
        screen.ShowAtOnce();
        Assert.Equal(60, Application.targetFrameRate);

        // A screen taken away while it covers gives the rate back as well.
        screen.Hide(null, 0.25f, 0f);
        // Set after Hide, because Hide clears the flag; the other way round the next show would be
        // a plain one.
        screen.fastFramesUntilHidden = true;
        screen.ShowAtOnce();
        Assert.Equal(LoadingScreen.COVERED_FRAME_RATE, Application.targetFrameRate);
        screen.sceneObject.SetActive(false);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void ShowAtOnceStopsAFadeOutAndALaterShowCompletesInTheSameFrame()
    {
        LoadingScreen screen = Screen();
        screen.Show(null);
        engine.Step(20);
        var log = new List<string>();
        screen.Hide(() => log.Add("hidden"), 0.25f, 0f);
        // Six steps leave the fade out unfinished, so there is still a running fade for ShowAtOnce
        // to stop.
        engine.Step(6);
        Assert.True(screen.IsFadingOut);

        screen.ShowAtOnce();
        Assert.Equal((1f, 1, false), (screen.canvasGroup!.alpha, screen.visibleCounter, screen.IsFadingOut));
        screen.Show(() => log.Add("shown"));
        Assert.Equal(["shown"], log);

        // The stopped fade out neither finishes nor deactivates the screen later.
        engine.Step(30);
        Assert.True(screen.sceneObject.activeSelf);
        Assert.Equal(1f, screen.canvasGroup.alpha);
        Assert.Equal(["shown"], log);
    }

    [Fact]
    public void HideBeforeTheFadeInEndsFadesOutFromWhereItIsAndShowsCompletionNeverRuns()
    {
        LoadingScreen screen = Screen();
        int shown = 0;
        screen.Show(() => shown++);
        engine.Step(6);
        // The alpha reached is kept because the fade out has to go on from there; starting from 1
        // would flash the screen brighter and fail the check below.
        float reached = screen.canvasGroup!.alpha;
        Assert.InRange(reached, 0.05f, 0.6f);

        screen.Hide(null, 0.25f, 0f);
        engine.Step(2);
        Assert.True(screen.canvasGroup.alpha <= reached);
        engine.Step(20);
        Assert.False(screen.sceneObject.activeSelf);
        // Hide drops the pending callback of the interrupted Show, so code that waits for it must
        // not count on being called.
        Assert.Equal(0, shown);
    }

    [Fact]
    public void AShowDuringTheFadeOutBringsTheScreenBack()
    {
        LoadingScreen screen = Screen();
        screen.Show(null);
        engine.Step(20);
        screen.Hide(null, 0.25f, 0f);
        engine.Step(6);
        int shown = 0;

        // The second Show overtakes the fade out: the screen stays active, the counter is back at
        // 1, not 2, and the callback runs once.
        screen.Show(() => shown++);
        engine.Step(30);

        Assert.True(screen.sceneObject.activeSelf);
        Assert.Equal((1f, 1, 1), (screen.canvasGroup!.alpha, screen.visibleCounter, shown));
    }

    [Fact]
    public void HideOnAScreenNeverShownDoesNothingAndWithoutAGroupEverythingIsImmediate()
    {
        LoadingScreen screen = Screen();
        int hidden = 0;
        // Hide on a screen that isn't shown returns without running its callback, even after the
        // time a fade would take.
        screen.Hide(() => hidden++, 0.25f, 0f);
        engine.Step(30);
        Assert.Equal(0, hidden);

        // Without a group there is no alpha to fade, so Show and Hide finish inside the call and
        // no step is needed before the checks.
        screen.canvasGroup = null;
        int shown = 0;
        screen.Show(() => shown++);
        Assert.Equal((true, 1, 1), (screen.sceneObject.activeSelf, screen.visibleCounter, shown));
        screen.Hide(() => hidden++, 0.25f, 0f);
        Assert.Equal((false, 0, 1), (screen.sceneObject.activeSelf, screen.visibleCounter, hidden));
    }

    [Fact]
    public void TheScaleWaveFollowsItsFormulaAndStopsWhileTheScreenIsInactive()
    {
        LoadingScreen screen = Screen();
        screen.animationTime = 1f;
        screen.Show(null);
        engine.Step(15);

        // The phase is read from the tween itself, so the expected values don't depend on the
        // exact frame time.
        float f = screen.animationTween!.easevalue;
        int n = screen.dots.Count;
        for (int i = 0; i < n; i++)
        {
            // The cosine is mapped to 0..1 and scaled to 0..0.75, with dots spread evenly over one
            // turn. Dot 0 at phase 0 gives c = 0.75, so alpha 1 and scale 1.25; at phase 0.5 it
            // gives c = 0, so alpha 0.25 and scale 0.5.
            float c = ((MathF.Cos(((i / (float)n) + f) * 2f * MathF.PI) * 0.5f) + 0.5f) * 0.75f;
            Assert.Equal(c + 0.25f, screen.dots[i].color.a, 3);
            Assert.Equal(new Vector3(c + 0.5f, c + 0.5f, 1f), screen.dots[i].transform.localScale);
        }

        Color first = screen.dots[0].color;
        Assert.Equal(StoreColors.Accent.r, first.r, 3);

        screen.Hide(null, 0.25f, 0f);
        engine.Step(20);
        // Hiding the screen must end its endless wave as well, or the tween would go on changing
        // dots that nobody sees.
        Assert.Null(screen.animationTween);
        Assert.False(Tween.IsRunning(screen));
    }

    [Theory]
    [InlineData(LoadingScreen.AnimationType.Rotate)]
    [InlineData(LoadingScreen.AnimationType.Alpha)]
    [InlineData(LoadingScreen.AnimationType.AlphaInOut)]
    [InlineData(LoadingScreen.AnimationType.none)]
    public void EachAnimationMovesTheDotsItsOwnWay(LoadingScreen.AnimationType type)
    {
        LoadingScreen screen = Screen();
        screen.animationType = type;
        screen.Show(null);
        engine.Step(20);
        // The none type has no tween, so the phase falls back to 0 and only the default case below
        // applies.
        float f = screen.animationTween?.easevalue ?? 0f;
        int n = screen.dots.Count;

        for (int i = 0; i < n; i++)
        {
            Graphic dot = screen.dots[i];
            switch (type)
            {
                case LoadingScreen.AnimationType.Rotate:
                    // Keeps the angle away from 0 and 360, where the same rotation may read back
                    // as either. The dots turn backwards: a tween value of 90 reads as 270.
                    Assert.InRange(f, 1f, 359f);
                    Assert.Equal(360f - f, dot.transform.localEulerAngles.Z, 1);
                    break;
                case LoadingScreen.AnimationType.Alpha:
                    // The same wave as in the scale test, but here only alpha follows it and the
                    // scale stays at one.
                    Assert.Equal((((MathF.Cos(((i / (float)n) + f) * 2f * MathF.PI) * 0.5f) + 0.5f) * 0.75f) + 0.25f, dot.color.a, 3);
                    Assert.Equal(Vector3.One, dot.transform.localScale);
                    break;
                case LoadingScreen.AnimationType.AlphaInOut:
                    // The dots are spread over half of the curve, and times above 1 wrap round.
                    // With four dots, the last at f = 0.8 gives 0.375 + 0.8 = 1.175, read at
                    // 0.175.
                    float t = (i * 0.5f / n) + f;
                    Assert.Equal(screen.animationCurve!.Evaluate(t > 1f ? t - 1f : t), dot.color.a, 4);
                    break;
                default:
                    Assert.Null(screen.animationTween);
                    Assert.Equal(1f, dot.color.a);
                    break;
            }
        }
    }

    [Fact]
    public void TheAlphaInOutCurveOfFourDotsHasKeysEveryEighth()
    {
        var keys = LoadingScreen.BuildAlphaInOutCurve(4).Keys;
        Assert.Equal(9, keys.Length);
        Assert.Equal((0f, 0f), (keys[0].time, keys[0].value));
        // From 0 at time 0 the curve rises to 1 by 1/8, holds until 1/2, falls to 0 by 5/8 and
        // stays there. Zero tangents keep the holds flat, with no overshoot between equal keys.
        for (int k = 1; k <= 8; k++)
        {
            Assert.Equal(k / 8f, keys[k].time, 6);
            Assert.Equal(k <= 4 ? 1f : 0f, keys[k].value);
            Assert.Equal((0f, 0f), (keys[k].inTangent, keys[k].outTangent));
        }

        EaseCurve curve = LoadingScreen.BuildAlphaInOutCurve(4);
        // One sixteenth is the middle of the rise, where flat tangents at both ends give exactly
        // one half. 0.3 lies in the hold at 1, and 0.9 in the stretch at 0.
        Assert.Equal(0.5f, curve.Evaluate(1f / 16f), 4);
        Assert.Equal(1f, curve.Evaluate(0.3f), 4);
        Assert.Equal(0f, curve.Evaluate(0.9f), 4);
    }
}
