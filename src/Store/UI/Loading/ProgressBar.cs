using System.Globalization;
using FabletStandartAssets;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Loading;

/// <summary>
/// A small bar with a percentage, for downloads on shelf tiles and in the preview. The bar never shows less than
/// <see cref="showMinProgress"/>, so a download that has just started is still visible.
/// </summary>
public class ProgressBar : Behaviour
{
    /// <summary>The bar, 0..1.</summary>
    public Slider? progressSlider;

    /// <summary>The percentage text.</summary>
    public Text? progressText;

    /// <summary>The least the bar shows.</summary>
    public float showMinProgress = 0.1f;

    /// <summary>The value of the last animated set.</summary>
    public float progress;

    /// <summary>The text for <paramref name="value"/>: whole percent, rounded down, e.g. "42%".</summary>
    public static string PercentText(float value)
    {
        // A small allowance keeps values such as 0.29f (28.999998 × 100 in floats) from showing one percent less.
        double percent = Math.Floor((value * 100.0) + 1e-3);
        return ((long)Math.Clamp(percent, int.MinValue, int.MaxValue)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// Shows <paramref name="to"/> at once when <paramref name="time"/> ≤ 0 (then <paramref name="onComplete"/> does
    /// not run and <see cref="progress"/> stays), or moves there from <see cref="progress"/> over time seconds.
    /// </summary>
    public void SetProgress(float to, Action? onComplete = null, float time = 0f)
    {
        if (float.IsNaN(to))
        {
            to = 0f;
        }

        if (time <= 0f)
        {
            Display(to);
            return;
        }

        Tween.Stop(this);
        Tween.Value(time)
            .From(progress)
            .To(to)
            .Ease(Tween.EaseType.linear)
            .Target(this)
            .OnUpdate(v =>
            {
                progress = v;
                Display(v);
            })
            .OnComplete(onComplete)
            .Begin();
    }

    /// <summary>Back to an empty bar: progress 0, "0%".</summary>
    public void RezetProgress()
    {
        progress = 0f;
        if (IsAlive(progressSlider))
        {
            progressSlider.value = Math.Max(showMinProgress, 0f);
        }

        if (progressText is not null)
        {
            progressText.text = "0%";
        }
    }

    protected override void OnDestroy() => Tween.Stop(this);

    private void Display(float value)
    {
        if (progressText is not null)
        {
            progressText.text = PercentText(value);
        }

        if (IsAlive(progressSlider))
        {
            progressSlider.value = Math.Max(showMinProgress, value);
        }
    }
}
