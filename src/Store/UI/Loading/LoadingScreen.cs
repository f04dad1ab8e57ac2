using System.Globalization;
using FabletStandartAssets;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Loading;

/// <summary>
/// A full-screen overlay that fades in and out over what is below it, animates a row of dots while it is
/// active and can show a percentage. <see cref="Show"/> is idempotent: a second show while the screen is shown
/// or fading in only runs its completion; one <see cref="Hide"/> undoes it.
/// </summary>
public class LoadingScreen : Behaviour
{
    /// <summary>Tag of the opacity fades, so that a new fade stops the running one.</summary>
    public const string OPACITY_TAG = "opacity";

    /// <summary>Fade time the store uses in both directions, in seconds.</summary>
    public const float FADE_TIME = 0.25f;

    /// <summary>
    /// Frames per second the loop may run at while the screen is shown whole after <see cref="fastFramesUntilHidden"/>
    /// was set: the scene loads and reads beneath it that go on a step per frame finish sooner, and nothing on the
    /// screen moves by frames rather than by time.
    /// </summary>
    public const int COVERED_FRAME_RATE = 240;

    /// <summary>Tag of the dot animation.</summary>
    private const string DotsTag = "loading-dots";

    /// <summary>
    /// Set before a show that covers a scene change: once the screen is shown whole, frames may come at
    /// <see cref="COVERED_FRAME_RATE"/> until it starts to hide, which clears this again.
    /// </summary>
    public bool fastFramesUntilHidden;

    /// <summary>The dots that are animated.</summary>
    public List<Graphic> dots = [];

    /// <summary>The overlay's opacity group; without one the screen shows and hides at once.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>How the dots move.</summary>
    public AnimationType animationType = AnimationType.Scale;

    /// <summary>Length of one animation cycle in seconds.</summary>
    public float animationTime = 1f;

    /// <summary>A progress bar on the screen (not driven by the store).</summary>
    public ProgressBar? progressBar;

    /// <summary>The percentage text, if any.</summary>
    public Text? progress;

    /// <summary>1 while the screen is shown or fading in, 0 otherwise.</summary>
    public int visibleCounter;

    /// <summary>The opacity curve of <see cref="AnimationType.AlphaInOut"/>, built when that animation starts.</summary>
    public EaseCurve? animationCurve;

    private bool fadingOut;
    private int? frameRateBeforeCover;

    /// <summary>How the dots of a loading screen move.</summary>
    public enum AnimationType
    {
        /// <summary>A wave of growing and shrinking dots.</summary>
        Scale = 0,

        /// <summary>Each dot turns clockwise.</summary>
        Rotate = 1,

        /// <summary>A wave of brightening dots.</summary>
        Alpha = 2,

        /// <summary>Dots light up one after another and go out one after another.</summary>
        AlphaInOut = 3,

        /// <summary>No animation.</summary>
        none = 4,
    }

    /// <summary>The running dot animation, or null.</summary>
    public Tween.TweenValue? animationTween { get; private set; }

    /// <summary>Whether a fade to transparent is running.</summary>
    public bool IsFadingOut => fadingOut;

    /// <summary>Shows the screen on top (fading in when it has a canvas group); <paramref name="onComplete"/> runs once it is shown.</summary>
    public void Show(Action? onComplete)
    {
        // A show during the fade-out of an earlier hide brings the screen back instead of letting it vanish.
        if (visibleCounter > 0 && !fadingOut)
        {
            Run(onComplete);
            return;
        }

        if (visibleCounter <= 0)
        {
            visibleCounter++;
        }

        if (!IsAlive(canvasGroup))
        {
            sceneObject.SetActive(true);
            transform.SetAsLastSibling();
            Cover();
            Run(onComplete);
            return;
        }

        if (!sceneObject.activeSelf)
        {
            canvasGroup.alpha = 0f;
            sceneObject.SetActive(true);
        }

        transform.SetAsLastSibling();
        FadeCanvas(1f, onComplete, FADE_TIME, 0f);
    }

    /// <summary>
    /// Shows the screen on top at full opacity in this frame, stopping any fade; for a screen that covers an empty
    /// window, where a fade would only hold up what the screen waits for.
    /// </summary>
    public void ShowAtOnce()
    {
        Tween.Stop(this, OPACITY_TAG);
        fadingOut = false;
        visibleCounter = 1;
        if (IsAlive(canvasGroup))
        {
            canvasGroup.alpha = 1f;
        }

        sceneObject.SetActive(true);
        transform.SetAsLastSibling();
        Cover();
    }

    /// <summary>
    /// Hides the screen, fading over <paramref name="time"/> seconds after <paramref name="delay"/> seconds when it
    /// has a canvas group; then runs <paramref name="onComplete"/> and hides the percentage. Nothing happens (and
    /// nothing runs) when the screen is not shown.
    /// </summary>
    public void Hide(Action? onComplete, float time, float delay)
    {
        if (visibleCounter <= 0 && !sceneObject.activeInHierarchy)
        {
            return;
        }

        void Done()
        {
            Run(onComplete);
            HideProgress();
        }

        if (!IsAlive(canvasGroup))
        {
            Uncover();
            sceneObject.SetActive(false);
            if (visibleCounter > 0)
            {
                visibleCounter--;
            }

            Done();
            return;
        }

        if (sceneObject.activeInHierarchy)
        {
            FadeCanvas(0f, Done, time, delay);
        }
    }

    /// <summary>
    /// Fades the opacity from where it is to <paramref name="targetOpacity"/>, stopping any fade running; at 0 the
    /// screen deactivates. <paramref name="onComplete"/> runs when the fade completes.
    /// </summary>
    public void FadeCanvas(float targetOpacity, Action? onComplete, float time, float delay)
    {
        Tween.Stop(this, OPACITY_TAG);
        fadingOut = targetOpacity <= 0f;
        if (targetOpacity < 1f)
        {
            Uncover();
        }

        CanvasGroup? group = IsAlive(canvasGroup) ? canvasGroup : null;
        Tween.Value(time, delay)
            .From(group?.alpha ?? 1f)
            .To(targetOpacity)
            .Ease(Tween.EaseType.linear)
            .Target(this)
            .Tags(OPACITY_TAG)
            .OnUpdate(a =>
            {
                if (IsAlive(canvasGroup))
                {
                    canvasGroup.alpha = a;
                }
            })
            .OnComplete(() =>
            {
                if (targetOpacity >= 1f)
                {
                    Cover();
                }

                if (targetOpacity <= 0f)
                {
                    fadingOut = false;
                    sceneObject.SetActive(false);
                    if (visibleCounter > 0)
                    {
                        visibleCounter--;
                    }
                }

                Run(onComplete);
            })
            .Begin();
    }

    /// <summary>Shows <paramref name="value"/> as the percentage, e.g. "42 %".</summary>
    public void SetProgress(float value)
    {
        if (progress is not null)
        {
            progress.text = string.Format(CultureInfo.InvariantCulture, "{0} %", value);
        }
    }

    /// <summary>Shows the percentage text.</summary>
    public void ShowProgress() => progress?.sceneObject.SetActive(true);

    /// <summary>Hides the percentage text.</summary>
    public void HideProgress() => progress?.sceneObject.SetActive(false);

    /// <summary>
    /// The opacity curve for <paramref name="dotCount"/> dots: (0, 0), then keys every 0.5 / N: 1 up to 0.5 and 0
    /// after, all with flat tangents.
    /// </summary>
    public static EaseCurve BuildAlphaInOutCurve(int dotCount)
    {
        int n = Math.Max(1, dotCount);
        float d = 0.5f / n;
        var keys = new EaseCurve.Keyframe[(2 * n) + 1];
        keys[0] = new EaseCurve.Keyframe(0f, 0f, 0f, 0f);
        for (int k = 1; k <= 2 * n; k++)
        {
            keys[k] = new EaseCurve.Keyframe(k * d, k <= n ? 1f : 0f, 0f, 0f);
        }

        return new EaseCurve(keys);
    }

    protected override void OnEnable() => StartDots();

    protected override void OnDisable()
    {
        StopDots();
        Uncover();
    }

    protected override void OnDestroy()
    {
        Tween.Stop(this);
        Uncover();
    }

    // Whole and on top over a scene change, the screen lets frames come faster; the rate it found comes back when
    // it starts to go.
    private void Cover()
    {
        if (fastFramesUntilHidden && frameRateBeforeCover is null)
        {
            frameRateBeforeCover = Application.targetFrameRate;
            Application.targetFrameRate = Math.Max(COVERED_FRAME_RATE, frameRateBeforeCover.Value);
        }
    }

    private void Uncover()
    {
        fastFramesUntilHidden = false;
        if (frameRateBeforeCover is { } rate)
        {
            frameRateBeforeCover = null;
            Application.targetFrameRate = rate;
        }
    }

    private static void Run(Action? action)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "LoadingScreen completion");
        }
    }

    private static void SetOpacity(Graphic dot, float opacity)
    {
        Color c = dot.color;
        dot.color = new Color(c.r, c.g, c.b, opacity);
    }

    private void StopDots()
    {
        animationTween?.Stop();
        animationTween = null;
    }

    private void StartDots()
    {
        StopDots();
        int n = dots.Count;
        Action<float>? update;
        float end = 1f;
        switch (animationType)
        {
            case AnimationType.Scale:
                update = f =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (IsAlive(dots[i]))
                        {
                            float c = Wave(i, n, f);
                            SetOpacity(dots[i], c + 0.25f);
                            dots[i].transform.localScale = new System.Numerics.Vector3(c + 0.5f, c + 0.5f, 1f);
                        }
                    }
                };
                break;
            case AnimationType.Rotate:
                end = 360f;
                update = f =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (IsAlive(dots[i]))
                        {
                            dots[i].transform.localEulerAngles = new System.Numerics.Vector3(0f, 0f, -f);
                        }
                    }
                };
                break;
            case AnimationType.Alpha:
                update = f =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (IsAlive(dots[i]))
                        {
                            SetOpacity(dots[i], Wave(i, n, f) + 0.25f);
                        }
                    }
                };
                break;
            case AnimationType.AlphaInOut when n > 0:
                EaseCurve curve = animationCurve = BuildAlphaInOutCurve(n);
                float d = 0.5f / n;
                update = f =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (IsAlive(dots[i]))
                        {
                            float t = (i * d) + f;
                            if (t > 1f)
                            {
                                t -= 1f;
                            }

                            SetOpacity(dots[i], curve.Evaluate(t));
                        }
                    }
                };
                break;
            default:
                return;
        }

        animationTween = Tween.Value(animationTime)
            .From(0f)
            .To(end)
            .Ease(Tween.EaseType.linear)
            .SetLoop(true)
            .Target(this)
            .Tags(DotsTag)
            .OnUpdate(update)
            .Begin();
    }

    // A travelling wave along the row: (cos((i / N + f) × 2π) × 0.5 + 0.5) × 0.75.
    private static float Wave(int i, int n, float f) => ((MathF.Cos(((i / (float)n) + f) * 2f * MathF.PI) * 0.5f) + 0.5f) * 0.75f;
}
