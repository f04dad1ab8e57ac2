using System.Globalization;
using FabletStandartAssets;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Shelf;

/// <summary>
/// The small bar with a percentage on shelf tiles and in the preview popup. The slider never shows less than
/// <see cref="showMinProgress"/>, so a just-started download is still visibly a bar.
/// </summary>
public class ProgressBar : Behaviour
{
    /// <summary>The bar (0..1).</summary>
    public Slider? progressSlider;

    /// <summary>The percentage text.</summary>
    public Text? progressText;

    /// <summary>The least fill the slider shows.</summary>
    public float showMinProgress = 0.1f;

    /// <summary>The value of the last animated set.</summary>
    public float progress;

    /// <summary>Shows <paramref name="to"/> at once (time ≤ 0) or glides there over <paramref name="time"/> seconds.</summary>
    public void SetProgress(float to, Action? onComplete, float time)
    {
        if (time <= 0f)
        {
            Show(to);
            return;
        }

        Tween.Stop(this);
        Tween.Value(time)
            .From(progress)
            .To(to)
            .OnUpdate(v =>
            {
                progress = v;
                Show(v);
            })
            .OnComplete(onComplete)
            .Begin(this);
    }

    /// <summary>Back to an empty bar reading "0%".</summary>
    public void RezetProgress()
    {
        progress = 0f;
        Show(0f);
    }

    private void Show(float value)
    {
        if (progressText is not null && !progressText.IsDestroyed)
        {
            progressText.text = ((int)MathF.Floor(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }

        if (progressSlider is not null && !progressSlider.IsDestroyed)
        {
            progressSlider.SetValueWithoutNotify(Math.Max(showMinProgress, value));
        }
    }
}
