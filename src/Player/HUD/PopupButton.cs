using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.UI;

namespace Fablet;

/// <summary>
/// A HUD button that opens one popup scene. Its picture is a 2 × 2 sheet of looks: the right column is the
/// hovered look, the top row the look of a completed popup; a popup that is not available yet draws at half alpha
/// and ignores taps.
/// </summary>
public class PopupButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public Player? player;

    /// <summary>The popup scene the button opens.</summary>
    public Scene? popup;

    public bool hovered;

    public bool pressed;

    private RawImage? image;

    /// <summary>The popup was completed.</summary>
    public bool Passed { get; set; }

    /// <summary>The popup is not available yet.</summary>
    public bool Disabled { get; set; }

    /// <summary>The sheet of looks.</summary>
    public Texture? Texture
    {
        get => Image.texture;
        set => Image.texture = value;
    }

    /// <summary>The quarter of the sheet drawn now (x, y, 0.5, 0.5).</summary>
    public Rect Quarter => Image.uvRect;

    public float Alpha => Image.color.a;

    private RawImage Image => image ??= GetComponent<RawImage>() ?? sceneObject.AddComponent<RawImage>();

    public void UpdateState()
    {
        float u = hovered && !Disabled ? 0.5f : 0f;
        float v = Passed ? 0f : 0.5f;
        Image.uvRect = new Rect(u, v, 0.5f, 0.5f);
        Image.color = new Color(1f, 1f, 1f, Disabled ? 0.5f : 1f);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        hovered = pressed = true;
        UpdateState();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        hovered = pressed = false;
        UpdateState();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (pressed)
        {
            hovered = true;
        }

        UpdateState();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        UpdateState();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Disabled)
        {
            player?.ShowPopup(popup, null);
        }
    }

    protected override void Start() => Passed = false;
}
