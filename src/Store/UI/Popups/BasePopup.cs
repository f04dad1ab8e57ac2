using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// The base of every store dialog: fades the popup in and out through its canvas group, keeps the shared list of
/// popups on screen (the back key closes the last one), switches the event system off while any fade runs, and
/// fits the marked rectangles into the screen's safe area the first time the popup shows.
/// </summary>
/// <remarks>
/// Popups that build their look in code do so on the instance, the first time it is needed
/// (<see cref="BuildView"/>), not on the template: a copy carries the settings of the components below it but
/// not the click listeners that tie their buttons to this popup, so each instance builds and wires its own.
/// </remarks>
public class BasePopup : Behaviour
{
    private static readonly EngineLocal<Shared> Local = new(() => new Shared());

    /// <summary>Rectangles of the popup that must lie inside the safe area.</summary>
    public List<RectTransform>? safeAreaRects;

    /// <summary>The group whose opacity is animated (looked up, or added, when first needed).</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>Length of a fade in seconds.</summary>
    public float tweenTime = 0.2f;

    /// <summary>Run once after the next completed hide, then cleared.</summary>
    public Action? onClose;

    /// <summary>Whether the safe area has been applied.</summary>
    public bool safeAreaCorrected;

    private bool viewBuilt;
    private bool destroying;

    /// <summary>The popups shown, in the order they were shown (last = top); a popup shown twice is listed twice.</summary>
    public static List<BasePopup> showingPopups => Local.Value.Showing;

    /// <summary>The event system switched off while fades run, or null when none is.</summary>
    public static EventSystem? eventSystem => Local.ValueOrNull?.Remembered;

    /// <summary>The running fade, or null.</summary>
    public Tween.TweenValue? tween { get; private set; }

    /// <summary>The store controller, or null in a scene without one.</summary>
    public BookStore? bookStore => BookStore.instance;

    public virtual void Show() => Show(null);

    public virtual void Hide() => Hide(null);

    /// <summary>What the back key does when this popup is on top: hide it (no OK or cancel action runs).</summary>
    public virtual void BackButtonPressed() => Hide();

    /// <summary>Activates the popup on top of the others and fades it in; <paramref name="onComplete"/> runs when the fade ends.</summary>
    public virtual void Show(Action? onComplete)
    {
        EnsureView();
        CorrectSafeArea();
        tween?.Stop();
        BlockInput();
        sceneObject.SetActive(true);
        transform.SetAsLastSibling();
        showingPopups.Add(this);

        Tween.TweenValue fade = Tween.Value(tweenTime).From(0f).To(1f).Ease(Tween.EaseType.linear).Target(this);
        fade.OnUpdate(SetOpacity)
            .OnComplete(() => Run(onComplete, "Show completion"))
            .OnFinal(() =>
            {
                if (tween == fade)
                {
                    tween = null;
                }

                UnblockInput();
            });
        tween = fade;
        fade.Begin();
    }

    /// <summary>
    /// Fades the popup out and deactivates it; <paramref name="onComplete"/> and then <see cref="onClose"/> run
    /// when the fade completes. Nothing happens (and nothing runs) when the popup is not active.
    /// </summary>
    public virtual void Hide(Action? onComplete)
    {
        if (!sceneObject.activeInHierarchy)
        {
            return;
        }

        showingPopups.Remove(this);
        BlockInput();
        tween?.Stop();

        Tween.TweenValue fade = Tween.Value(tweenTime).From(1f).To(0f).Ease(Tween.EaseType.linear).Target(this);
        fade.OnUpdate(SetOpacity)
            .OnComplete(() =>
            {
                Run(onComplete, "Hide completion");
                Action? close = onClose;
                onClose = null;
                Run(close, nameof(onClose));
            })
            .OnFinal(() =>
            {
                // A completion that showed the popup again has started a new fade: that one owns the popup now.
                if (tween == fade)
                {
                    tween = null;
                    if (!destroying)
                    {
                        sceneObject.SetActive(false);
                    }
                }

                UnblockInput();
            });
        tween = fade;
        fade.Begin();
    }

    /// <summary>Fits <see cref="safeAreaRects"/> into the safe area, once per popup.</summary>
    public void CorrectSafeArea()
    {
        if (safeAreaCorrected || safeAreaRects is null)
        {
            return;
        }

        foreach (RectTransform rect in safeAreaRects)
        {
            if (IsAlive(rect))
            {
                PopupSafeArea.Fit(rect);
            }
        }

        safeAreaCorrected = true;
    }

    /// <summary>Builds the popup's look in code when it has none yet; the base popup has nothing to build.</summary>
    protected virtual void BuildView()
    {
    }

    /// <summary>Makes sure <see cref="BuildView"/> ran for this instance.</summary>
    protected void EnsureView()
    {
        if (viewBuilt)
        {
            return;
        }

        viewBuilt = true;
        BuildView();
    }

    protected override void Awake() => EnsureView();

    protected override void OnDestroy()
    {
        destroying = true;
        showingPopups.RemoveAll(p => p == this);
        tween?.Stop();
    }

    /// <summary>Runs <paramref name="action"/>; a fault is logged so that a fade always ends cleanly.</summary>
    protected void Run(Action? action, string what)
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
            Log.Exception(e, GetType().Name + "." + what + " on \"" + name + "\"");
        }
    }

    private static void BlockInput()
    {
        Shared s = Local.Value;
        s.RunningFades++;
        if (!IsAlive(s.Remembered))
        {
            s.Remembered = EventSystem.current;
        }

        if (IsAlive(s.Remembered))
        {
            s.Remembered.enabled = false;
        }
    }

    // Input comes back only when the last running fade ends, so that a fade ending while another runs does not
    // let taps reach a popup that is still fading.
    private static void UnblockInput()
    {
        Shared s = Local.Value;
        s.RunningFades = Math.Max(0, s.RunningFades - 1);
        if (s.RunningFades > 0)
        {
            return;
        }

        if (IsAlive(s.Remembered))
        {
            s.Remembered.enabled = true;
        }

        s.Remembered = null;
    }

    private void SetOpacity(float value)
    {
        if (!IsAlive(canvasGroup))
        {
            canvasGroup = GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
        }

        canvasGroup.alpha = value;
    }

    private sealed class Shared
    {
        public List<BasePopup> Showing { get; } = [];

        public EventSystem? Remembered { get; set; }

        public int RunningFades { get; set; }
    }
}
