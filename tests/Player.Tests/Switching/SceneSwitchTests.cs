/*
 * Runs page changes, restarts and popups through the player on a SwitchFixture and checks what the
 * switch does and when. The order of work is read from the step names raised by onStep, the timing
 * from Time.time or counted frames, and the sound from the mixer's volumes in dB. Most tests open
 * the first page, begin one change and call Run, which steps frames until the player is no longer
 * loading. State that exists only during a change is captured inside an onStep handler, because it
 * is gone by the time Run returns.
 */
using Fablet.SceneSwitchEffects;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Tests.Switching;

public sealed class SceneSwitchTests : IDisposable
{
    /// <summary>
    /// Fade, flip and none share this list, so the choice of effect must not alter the order of
    /// steps. A restart keeps the same order but has no resources, process or release-page step.
    /// </summary>
    private static readonly string[] PageSteps =
    [
        "touches-off", "fade-audio sceneVolume 0", "hud-wait", "stop", "pre-process", "resources", "activate", "middle",
        "process", "post-process", "release-page", "fade-audio sceneVolume 1", "touches-on", "start", "complete",
    ];

    /// <summary>
    /// Not readonly, because the fullscreen cases replace it with a fixture built from another
    /// project.
    /// </summary>
    private SwitchFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Popups leave out touches-off and hud-wait. Fullscreen popups add pre-process and
    /// post-process, and on hiding they close and release the popup before middle, where an
    /// ordinary popup does so after it.
    /// </summary>
    public static TheoryData<string, string[]> Sequences => new()
    {
        { "fade", PageSteps },
        { "flip", PageSteps },
        { "none", PageSteps },
        {
            "restart",
            [
                "touches-off", "fade-audio sceneVolume 0", "hud-wait", "stop", "pre-process", "activate", "middle",
                "post-process", "fade-audio sceneVolume 1", "touches-on", "start", "complete",
            ]
        },
        {
            "popup-show",
            ["fade-audio sceneVolume 0", "resources", "resources", "activate", "fade-audio popupVolume 1", "camera-open", "middle", "start", "complete"]
        },
        {
            "popup-hide",
            ["fade-audio popupVolume 0", "middle", "fade-audio sceneVolume 1", "camera-hide", "close", "release", "complete"]
        },
        {
            "fullscreen-show",
            [
                "fade-audio sceneVolume 0", "pre-process", "resources", "resources", "activate", "fade-audio popupVolume 1",
                "camera-open", "middle", "post-process", "start", "complete",
            ]
        },
        {
            "fullscreen-hide",
            [
                "fade-audio popupVolume 0", "pre-process", "camera-hide", "close", "release", "middle",
                "fade-audio sceneVolume 1", "post-process", "complete",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void EachChangeRunsItsStepsInOrder(string kind, string[] expected)
    {
        if (kind.StartsWith("fullscreen", StringComparison.Ordinal))
        {
            // The field already holds a fixture with an ordinary popup, so that one is disposed
            // before the reference to it is lost.
            f.Dispose();
            f = new SwitchFixture(fullscreenPopup: true);
        }

        f.OpenFirstPage();
        Player p = f.H.Player;
        Scene first = f.Page(0);
        Scene second = f.Page(1);
        var middle = new List<string>();
        int started = 0;
        switch (kind)
        {
            case "fade":
            case "flip":
            case "none":
                second.transition = kind switch
                {
                    "flip" => Scene.Transition.ScreenFlip,
                    "none" => Scene.Transition.None,
                    _ => Scene.Transition.Default,
                };
                // Added only for the page changes. For the other kinds the list stays empty, which
                // is why the check at the end is guarded by its count.
                f.Switch.onStep += s =>
                {
                    if (s == "middle")
                    {
                        middle.Add("old active " + first.sceneObject.activeSelf);
                        middle.Add("new active " + second.sceneObject.activeSelf);
                        middle.Add("black " + (f.Switch.GetEffect<ScreenFadeEffect>().Alpha >= 1f));
                    }
                };
                p.SwitchToPage(1, () => started++);
                break;
            case "restart":
                p.RestartScene(() => started++);
                break;
            case "popup-show":
            case "fullscreen-show":
                p.ShowPopup(f.Popup, () => started++);
                break;
            default:
                // Hiding needs an open popup. The show is run to its end and its steps are
                // cleared, so that only the hide is compared, and its callback is null so that
                // started counts the hide alone.
                p.ShowPopup(f.Popup, null);
                f.Run();
                f.Steps.Clear();
                p.HidePopup(() => started++, true);
                break;
        }

        f.Run();

        Assert.Equal(expected, f.Steps);
        Assert.Equal(1, started);
        Assert.Empty(f.H.Errors);
        if (middle.Count > 0)
        {
            // The old page is gone and the new one there when the player hears of the change, behind black only for the fade.
            Assert.Equal(["old active False", "new active True", "black " + (kind == "fade")], middle);
            Assert.Same(second, p.currentScene);
        }
    }

    [Fact]
    public void TheFadeCoversTheChangeAndTakesTheHudWaitAndTwoHalves()
    {
        f.OpenFirstPage();
        var at = new Dictionary<string, float>();
        // TryAdd keeps the first time a step is heard, should the same name come twice.
        f.Switch.onStep += s => at.TryAdd(s, Time.time);
        float start = Time.time;
        int frames = 0;
        f.H.Player.SwitchToPage(1, null);
        frames = f.Run();

        // 0.2 s for the HUD, 0.5 s to black, 0.5 s back.
        Assert.InRange(at["pre-process"] - start, 0.18f, 0.25f);
        Assert.InRange(at["middle"] - start, 0.68f, 0.78f);
        // The three parts add up to 1.2 s, which is 72 frames of 1/60 s; the range leaves room for
        // a few frames lost between steps.
        Assert.InRange(frames / 60f, 1.18f, 1.3f);
        Assert.Equal(0f, f.Switch.GetEffect<ScreenFadeEffect>().Alpha);
        Assert.Null(f.Switch.GetEffect<ScreenFadeEffect>().go);
    }

    [Fact]
    public void PanelsStillSlidingKeepTheOldPagePlaying()
    {
        f.OpenFirstPage();
        // A one-second tween with the HUD tag acts as a sliding panel. The stop step must wait for
        // it to end at about 1 s, well beyond the usual 0.2 s.
        Tween.Value(1f).Tags(SceneSwitch.HUD_PANEL_TAG).Begin();
        float start = Time.time;
        float stopped = -1f;
        f.Switch.onStep += s =>
        {
            if (s == "stop")
            {
                stopped = Time.time - start;
            }
        };

        f.H.Player.SwitchToPage(1, null);
        f.Run();

        Assert.InRange(stopped, 0.99f, 1.1f);
    }

    [Fact]
    public void SoundOfThePageFadesOutForTheChangeAndBackAfterIt()
    {
        f.OpenFirstPage();
        Assert.Equal(0f, f.Volume(SceneSwitch.SCENE_VOLUME), 3);
        // NaN lies outside the range asserted below, so the test also fails if the middle step is
        // never raised.
        float atMiddle = float.NaN;
        f.Switch.onStep += s =>
        {
            if (s == "middle")
            {
                atMiddle = f.Volume(SceneSwitch.SCENE_VOLUME);
            }
        };

        f.H.Player.SwitchToPage(1, null);
        f.Run();

        // 0.7 s into a 1 s fade to -40 dB.
        Assert.InRange(atMiddle, -30f, -26f);
        // 31 frames are just over the half second that the fade back up takes, so the volume must
        // have reached 0 dB again.
        f.H.Step(31);
        Assert.Equal(0f, f.Volume(SceneSwitch.SCENE_VOLUME), 3);
    }

    [Fact]
    public void AMixerFadeGoesDownInOneSecondAndUpInHalfASecond()
    {
        // Level 0 is -40 dB and the fade takes 60 frames, so 31 frames bring it to about -20.7 dB.
        SceneSwitch.FadeAudio(f.Mixer, SceneSwitch.POPUP_VOLUME, 0f);
        f.H.Step(31);
        Assert.InRange(f.Volume(SceneSwitch.POPUP_VOLUME), -21f, -19f);
        f.H.Step(31);
        Assert.Equal(-40f, f.Volume(SceneSwitch.POPUP_VOLUME), 3);

        // Level 0.5 ends at -20 dB, halfway between -40 and 0: the level maps evenly to decibels,
        // not to loudness.
        SceneSwitch.FadeAudio(f.Mixer, SceneSwitch.POPUP_VOLUME, 0.5f);
        f.H.Step(62);
        Assert.Equal(-20f, f.Volume(SceneSwitch.POPUP_VOLUME), 3);

        // A new fade takes over from where the last one is.
        SceneSwitch.FadeAudio(f.Mixer, SceneSwitch.POPUP_VOLUME, 0f);
        // 16 of 60 frames along the 20 dB from -20 to -40 is about 5.3 dB, which gives -25.3.
        f.H.Step(16);
        SceneSwitch.FadeAudio(f.Mixer, SceneSwitch.POPUP_VOLUME, 1f);
        // Read before another frame is stepped, so this shows that starting the opposite fade does
        // not make the volume jump.
        float from = f.Volume(SceneSwitch.POPUP_VOLUME);
        Assert.InRange(from, -26f, -24f);
        f.H.Step(32);
        Assert.Equal(0f, f.Volume(SceneSwitch.POPUP_VOLUME), 3);

        // A parameter the mixer does not have is left alone.
        SceneSwitch.FadeAudio(f.Mixer, "musicVolume", 0f);
        SceneSwitch.FadeAudio(null, SceneSwitch.SCENE_VOLUME, 0f);
        // Longer than a full one-second fade, so a change set off by either call would have shown
        // by now.
        f.H.Step(70);
        Assert.False(f.Mixer.GetFloat("musicVolume", out _));
        Assert.Equal(0f, f.Volume(SceneSwitch.SCENE_VOLUME), 3);
    }

    /// <summary>
    /// The project is of type 3d in all rows, so the differences come from the book, the scene
    /// types and the target's transition. A main menu on either side gives the fade even with a
    /// book, an explicit Fade wins over the book, and ScreenFlip becomes a book flip when there is
    /// one.
    /// </summary>
    [Theory]
    [InlineData("scene2d", "scene2d", Scene.Transition.Default, false, typeof(ScreenFadeEffect))]
    [InlineData("scene3d", "scene3d", Scene.Transition.Default, true, typeof(Flip3DBookEffect))]
    [InlineData("mainmenu", "scene3d", Scene.Transition.Default, true, typeof(ScreenFadeEffect))]
    [InlineData("scene3d", "mainmenu", Scene.Transition.Default, true, typeof(ScreenFadeEffect))]
    [InlineData("scene2d", "scene2d", Scene.Transition.None, false, typeof(BaseEffect))]
    [InlineData("scene2d", "scene2d", Scene.Transition.Fade, true, typeof(ScreenFadeEffect))]
    [InlineData("scene2d", "scene2d", Scene.Transition.ScreenFlip, false, typeof(ScreenFlipEffect))]
    [InlineData("scene2d", "scene2d", Scene.Transition.ScreenFlip, true, typeof(Flip3DBookEffect))]
    public void TheEffectFollowsTheBookTheMenuAndTheScene(string from, string to, Scene.Transition transition, bool withBook, Type expected)
    {
        Project p = f.H.Build(Doc3D(from, to));
        if (withBook)
        {
            f.H.Player.flipBook = new FakeBook();
        }

        f.Switch.Initialize(false);
        Scene target = PlayerHarness.SceneOf(p, 2);
        target.transition = transition;

        // Exact types are compared, so in the None row an effect merely derived from BaseEffect
        // would not pass.
        Assert.Equal(expected, f.Switch.ChooseEffect(PlayerHarness.SceneOf(p, 1), target).GetType());
    }

    [Theory]
    [InlineData(true, false, typeof(Flip3DBookEffect), SceneSwitch.Effect.FlipBook)]
    [InlineData(true, true, typeof(ScreenFadeEffect), SceneSwitch.Effect.Fade)]
    [InlineData(false, false, typeof(ScreenFadeEffect), SceneSwitch.Effect.Fade)]
    public void OnlyA3DBookWithAFlipBookTurnsPagesByDefault(bool withBook, bool forceFade, Type expected, SceneSwitch.Effect playerDefault)
    {
        f.H.Build(Doc3D("scene3d", "scene3d"));
        f.H.Player.flipBook = withBook ? new FakeBook() : null;
        // Set to FlipBook in all rows, so the two Fade rows prove that Initialize writes the
        // player's default back when the book cannot or must not be used.
        f.H.Player.defaultSceneSwitchEffect = SceneSwitch.Effect.FlipBook;

        f.Switch.Initialize(forceFade);

        Assert.IsType(expected, f.Switch.defaultEffect);
        Assert.Equal(playerDefault, f.H.Player.defaultSceneSwitchEffect);
        Assert.Same(f.Switch.effectsCache[expected], f.Switch.defaultEffect);
    }

    [Fact]
    public void TheScreenFlipCurlsAScreenshotOnItsOwnLayerAndPutsItAway()
    {
        f.OpenFirstPage();
        f.Page(1).transition = Scene.Transition.ScreenFlip;
        ScreenFlip? seen = null;
        bool forwardShown = false;
        f.Switch.onStep += s =>
        {
            // The flip has to be looked at during process: once the change is over its object is
            // inactive and its texture is null, as the last two asserts require.
            if (s == "process")
            {
                seen = f.H.Player.screenFlip;
                forwardShown = seen!.sceneObject.activeSelf && seen.forward!.sceneObject.activeSelf && seen.forward.texture is not null;
            }
        };

        f.H.Player.SwitchToPage(1, null);
        f.Run();

        Assert.NotNull(seen);
        Assert.True(forwardShown);
        // A culling mask has one bit per layer, so equality with this single bit means the camera
        // draws the flip's layer and nothing else.
        Assert.Equal(1 << (int)Constants.Layer.ScreenFlip, seen!.renderCamera!.cullingMask);
        Assert.Equal((int)Constants.Layer.ScreenFlip, seen.forward!.sceneObject.layer);
        Assert.Equal(ScreenFlip.TURNED_TIME, seen.forward.Time, 3);
        Assert.False(seen.sceneObject.activeSelf);
        Assert.Null(seen.texture);
    }

    [Fact]
    public void APopupSlidesInWithItsHudPopupAndPausesThePage()
    {
        f.OpenFirstPage();
        // Both cameras slide for 10 frames, the default of TestPopupCamera. The 10 to 14 frames
        // expected below therefore hold only if the slides run side by side; one after the other
        // they would need at least 20.
        TestPopupCamera popupCam = AddCamera(f.Popup);
        TestPopupCamera hudCam = AddCamera(f.HudPopup);
        Player p = f.H.Player;

        p.ShowPopup(f.Popup, null);
        int frames = f.Run();

        Assert.InRange(frames, 10, 14);
        Assert.Equal(["open"], popupCam.Calls);
        Assert.Equal(["open"], hudCam.Calls);
        Assert.True(f.Popup.sceneObject.activeSelf && f.HudPopup.sceneObject.activeSelf);
        Assert.True(f.Page(0).IsPaused);
        Assert.Same(f.Popup, p.currentPopup);

        p.HidePopup(true);
        f.Run();

        Assert.Equal(["open", "hide"], popupCam.Calls);
        Assert.Equal(["open", "hide"], hudCam.Calls);
        Assert.False(f.Popup.sceneObject.activeSelf || f.HudPopup.sceneObject.activeSelf);
        Assert.False(f.Page(0).IsPaused);
        Assert.Null(p.currentPopup);
        // The sound fades outlast the short slide. 61 more frames cover the one second the popup's
        // volume needs to fall to -40 dB.
        f.H.Step(61);
        Assert.Equal(-40f, f.Volume(SceneSwitch.POPUP_VOLUME), 3);
        Assert.Equal(0f, f.Volume(SceneSwitch.SCENE_VOLUME), 3);
    }

    /// <summary>
    /// The camera is placed under the scene's own transform, and must be there before the popup is
    /// shown for its open call to be recorded.
    /// </summary>
    private static TestPopupCamera AddCamera(Scene scene)
    {
        var go = new SceneObject("PopupCamera");
        go.transform.SetParent(scene.transform, false);
        return go.AddComponent<TestPopupCamera>();
    }

    /// <summary>
    /// Builds two pages with the ids 1 and 2, by which the tests look up the scene they leave and
    /// the one they enter.
    /// </summary>
    private static BorMap Doc3D(string from, string to)
    {
        BorMap doc = Doc.Project(Doc.Maps(Doc.Scene(1, from, "A"), Doc.Scene(2, to, "B")));
        doc["type"] = "3d";
        return doc;
    }
}
