/*
 * Checks a progress bar built on a bare scene object while a StoreEngine supplies the frames. A
 * zero duration is checked straight after SetProgress, whereas a positive one needs engine steps
 * before the value moves. The slider has a floor of 0.1 that the text does not share.
 */
using Platform.Core;
using Store.Tests.Core;

namespace Store.Tests.UI.Loading;

/// <summary>The progress bar's text and least shown value, at once and animated.</summary>
public sealed class ProgressBarTests : IDisposable
{
    private readonly StoreEngine engine = new();
    private readonly ProgressBar bar;

    public ProgressBarTests()
    {
        bar = LoadingTemplates.BuildProgressBar(new SceneObject("Tile").transform, new System.Numerics.Vector2(200f, 16f));
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The text drops the fraction, so 0.999 gives 99%, yet 0.29 must not slip to 28%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%", 0.5f)]
    [InlineData(0.05f, "5%", 0.1f)]
    [InlineData(-1f, "-100%", 0.1f)]
    [InlineData(0.29f, "29%", 0.29f)]
    [InlineData(1f, "100%", 1f)]
    [InlineData(0.999f, "99%", 0.999f)]
    public void AnImmediateSetShowsWholePercentAndNeverLessThanTheMinimum(float to, string text, float slider)
    {
        int done = 0;
        bar.SetProgress(to, () => done++, 0f);

        Assert.Equal(text, bar.progressText!.text);
        Assert.Equal(slider, bar.progressSlider!.value, 4);
        // An immediate set leaves progress at 0 and does not run the callback.
        Assert.Equal((0f, 0), (bar.progress, done));
    }

    [Fact]
    public void AnAnimatedSetMovesFromTheLastValueAndCompletesOnce()
    {
        int done = 0;
        bar.SetProgress(0.8f, () => done++, 0.5f);
        engine.Step(15);
        // The range brackets 0.4, half of the target, so no exact curve is required.
        Assert.InRange(bar.progress, 0.2f, 0.6f);
        Assert.Equal(0, done);
        engine.Step(30);
        Assert.Equal((0.8f, 1), (bar.progress, done));
        Assert.Equal("80%", bar.progressText!.text);

        bar.RezetProgress();
        Assert.Equal((0f, "0%"), (bar.progress, bar.progressText.text));
        Assert.Equal(0.1f, bar.progressSlider!.value, 4);
    }
}
