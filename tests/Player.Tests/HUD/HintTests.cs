/*
 * Checks the hint bubble both directly and through tool-tip actions, with a fresh player harness
 * for each test case. Hint time advances as the harness is stepped, so a test shows a hint, steps
 * a chosen number of frames and then reads the bubble. End callbacks are read straight after Show
 * or Hide, because they must arrive without a step.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Tests.Fixtures;
using Platform.Rendering;
using Platform.UI;

namespace Fablet.Tests.HUD;

/// <summary>The hint bubble and the tool-tip action that shows it.</summary>
public sealed class HintTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    private Hint Hint => h.Player.hud!.hint!;

    [Fact]
    public void DefaultSizeIsTheFullWidthOfA16By9ScreenAndAFifthOfItsHeight()
    {
        // The default size comes from the parent, so the bubble is moved under one of known size
        // and put back at the end.
        var parent = (RectTransform)Hint.transform.parent!;
        var holder = new Platform.Core.SceneObject("Parent");
        RectTransform rt = holder.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(1600f, 900f);
        Hint.transform.SetParent(rt, false);

        Hint.SetOptions(0, 0, new Color32(255, 0, 0, 255), null, 20, false);
        // Zero width and height ask for the defaults: the full 1600, and 900 / 5 = 180.
        Assert.Equal(1600f, Hint.width, 3);
        Assert.Equal(180f, Hint.height, 3);
        Assert.Equal(45, Hint.text!.fontSize);
        Assert.False(Hint.border!.activeSelf);

        Hint.SetOptions(150, 10, new Color32(255, 0, 0, 255), "nothing-like-it", 20, true);
        Assert.Equal(3200f, Hint.width, 3);
        Assert.Equal(180f, Hint.height, 3);
        // A font name that matches nothing falls back to the first font in the list.
        Assert.Same(Hint.fonts[0], Hint.text.font);
        Assert.True(Hint.border.activeSelf);
        Hint.transform.SetParent(parent, false);
    }

    [Fact]
    public void EachShowOrHideEndsThePreviousHintOnce()
    {
        var calls = new List<string>();
        Hint.Show(Hint.Position.Top, "one", 0f, () => calls.Add("one"));
        h.Step(40);
        Assert.True(Hint.sceneObject.activeSelf);
        Assert.Equal(1f, Hint.Alpha, 3);
        Assert.Equal(-100f, ((RectTransform)Hint.transform).anchoredPosition.Y, 2);

        // Time 0 stays until hidden.
        h.Step(600);
        Assert.True(Hint.sceneObject.activeSelf);

        // Showing a new hint ends the one on screen at once, so its callback is expected before
        // the next step.
        Hint.Show(Hint.Position.Bottom, "two", 0f, () => calls.Add("two"));
        Assert.Equal(["one"], calls);
        Assert.Equal("two", Hint.text!.text);
        Hint.Hide();
        // The second Hide finds no hint left to end and must not repeat the callback.
        Hint.Hide();
        Assert.Equal(["one", "two"], calls);
        h.Step(40);
        Assert.False(Hint.sceneObject.activeSelf);
    }

    [Fact]
    public void AToolTipCompletesAfterItsTimeUnlessTheBubbleWasClosedFirst()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(10, "scene2d", "Page", ("actions", Doc.Maps(
            Doc.Action(1, "ToolTip", ("time", 3f), ("text", "plain"), ("locales", Doc.Map(("en", Doc.Map(("text", "localised")))))),
            Doc.Action(2, "ToolTip", ("time", 3f), ("text", "second"), ("position", "bottom"))))))));
        var first = PlayerHarness.Ref<HintAction>(p, 1);
        var second = PlayerHarness.Ref<HintAction>(p, 2);
        // The text under the "en" locale wins over the plain one.
        Assert.Equal("localised", first.text);
        Assert.Equal(Hint.Position.Bottom, second.position);
        // The first action adds 1 and the second 10, so the total shows which of them completed.
        int completed = 0;
        first.onComplete += _ => completed++;
        second.onComplete += _ => completed += 10;

        first.Begin();
        Assert.Equal("localised", Hint.text!.text);
        // At 60 steps a second this is about 2.8 seconds, short of the 3 asked for; the next 20
        // steps pass it.
        h.Step(170);
        Assert.Equal(0, completed);
        h.Step(20);
        Assert.Equal(1, completed);

        second.Begin();
        h.Step(60);
        Hint.Hide();
        Assert.False(second.visible);
        // Four seconds outlast the second hint's time, so a timer still running would raise the
        // total to 11.
        h.Step(240);
        Assert.Equal(1, completed);
    }
}
