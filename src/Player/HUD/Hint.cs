using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.UI;

namespace Fablet;

/// <summary>
/// The tool-tip bubble of a HUD: it slides in from the top or bottom edge with a text, stays for a time or until
/// hidden, and slides out again. Every show or hide first ends the previous one by calling its hide callback.
/// Positions are in the units of a HUD canvas 1536 high, the bubble hanging from the top edge.
/// </summary>
public class Hint : Behaviour
{
    /// <summary>Seconds of the slide in or out.</summary>
    public const float SLIDE_TIME = 0.5f;

    public Text? text;

    /// <summary>Fonts the bubble may use, by name; the first one serves when a name is not found.</summary>
    public Font[] fonts = [];

    /// <summary>The bubble's frame.</summary>
    public SceneObject? border;

    public Position position = Position.Top;

    /// <summary>Called when the hint that is shown now goes away.</summary>
    public Action? onHide;

    /// <summary>The bubble's current size.</summary>
    public float width;

    public float height;

    private CanvasGroup? group;

    /// <summary>The edge the bubble comes from.</summary>
    public enum Position
    {
        Top = 0,
        Bottom = 1,
    }

    /// <summary>The bubble's opacity (0 when hidden).</summary>
    public float Alpha => Group.alpha;

    private CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();

    private RectTransform Rect => (RectTransform)transform;

    /// <summary>
    /// Sets the look of the next hint. <paramref name="width"/> and <paramref name="height"/> are percentages
    /// (clamped to 0..100; 0 takes the default): twice the width in percent of a 16 : 9 screen as high as the
    /// hint's parent, twice the height in percent of that height.
    /// </summary>
    public void SetOptions(int width, int height, Color32 color, string? font, int fontSize, bool hasBorder)
    {
        int w = Math.Clamp(width, 0, 100);
        int h = Math.Clamp(height, 0, 100);
        if (text is not null)
        {
            text.color = new Color(color.r / 255f, color.g / 255f, color.b / 255f, color.a / 255f);
            int size = (int)MathF.Round(fontSize * 2.25f);
            text.fontSize = size;
            text.resizeTextMaxSize = size;
            if (!string.IsNullOrEmpty(font))
            {
                text.font = fonts.FirstOrDefault(f => string.Equals(f.name, font, StringComparison.OrdinalIgnoreCase));
            }

            if (text.font is null && fonts.Length > 0)
            {
                text.font = fonts[0];
            }
        }

        border?.SetActive(hasBorder);
        float parentHeight = transform.parent is RectTransform parent ? parent.rect.height : 0f;
        this.width = (w == 0 ? 100f : 2f * w) * (parentHeight * 16f / 9f) / 100f;
        this.height = (h == 0 ? 20f : 2f * h) * parentHeight / 100f;
        Rect.sizeDelta = new Vector2(this.width, this.height);
    }

    /// <summary>Slides a hint in; after <paramref name="time"/> seconds (when above 0) it slides out by itself.</summary>
    public void Show(Position from, string? message, float time, Action? hideCallback)
    {
        onHide?.Invoke();
        position = from;
        if (text is not null)
        {
            text.text = message ?? string.Empty;
        }

        onHide = hideCallback;
        Tween.Stop(this);
        if (!sceneObject.activeSelf)
        {
            Group.alpha = 0f;
            sceneObject.SetActive(true);
        }

        if (from == Position.Top)
        {
            Rect.anchoredPosition = new Vector2(0f, 1250f);
            Tween.Move(this, SLIDE_TIME).Anchored.ToY(-100f).Ease(Tween.EaseType.easeOutQuart).Begin();
        }
        else
        {
            Rect.anchoredPosition = new Vector2(0f, -1600f);
            Tween.Move(this, SLIDE_TIME).Anchored.ToY(height - 1436f).Ease(Tween.EaseType.easeOutQuart).Begin();
        }

        Tween.Value(0.25f).From(Group.alpha).To(1f).Target(this).OnUpdate(a => Group.alpha = a).OnComplete(() =>
        {
            if (time > 0f)
            {
                Tween.Delay(time, Hide).Target(this).Begin();
            }
        }).Begin();
    }

    /// <summary>Slides the hint out and calls its hide callback once.</summary>
    public void Hide()
    {
        Action? callback = onHide;
        onHide = null;
        callback?.Invoke();
        Tween.Stop(this);
        if (!sceneObject.activeSelf)
        {
            return;
        }

        Tween.Move(this, SLIDE_TIME).Anchored.ToY(position == Position.Top ? 150f : -2000f).Ease(Tween.EaseType.easeOutQuart).Begin();
        Tween.Value(0.1f).From(Group.alpha).To(0f).Target(this).OnUpdate(a => Group.alpha = a).OnComplete(() =>
        {
            if (!IsDestroyed)
            {
                sceneObject.SetActive(false);
            }
        }).Begin();
    }
}
