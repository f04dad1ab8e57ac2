using System.Globalization;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Fablet;

/// <summary>
/// The HUD's row of buttons that open the book's popup scenes; its object is the container the buttons are laid
/// out in. A page resets them (disabled, not passed); opening a popup enables its button, completing it marks it
/// passed; a button shows once its picture ("popup-button" of the popup scene) has arrived.
/// </summary>
public class PopupButtons : Behaviour
{
    /// <summary>Edge of a button, in canvas units.</summary>
    public const float BUTTON_SIZE = 128f;

    public Player? player;

    /// <summary>Popup scene id → its button.</summary>
    public Dictionary<int, PopupButton> buttons = [];

    /// <summary>One hidden button for every popup scene of the project that names a "popup-button" picture.</summary>
    public void Initialize()
    {
        buttons = [];
        Project? project = (player ?? Player.instance)?.project;
        if (project is null)
        {
            return;
        }

        foreach (Scene s in project.scenes)
        {
            if (s.type != Scene.Type.Popup || s.data is null || !s.data.ContainsKey("popup-button"))
            {
                continue;
            }

            var go = new SceneObject("popup-" + s.id.ToString(CultureInfo.InvariantCulture)) { layer = sceneObject.layer };
            go.AddComponent<RectTransform>();
            go.transform.SetParent(transform, false);
            go.transform.localScale = System.Numerics.Vector3.One;
            go.transform.localPosition = System.Numerics.Vector3.Zero;
            go.SetActive(false);
            LayoutElement layout = go.AddComponent<LayoutElement>();
            layout.preferredWidth = BUTTON_SIZE;
            layout.preferredHeight = BUTTON_SIZE;
            ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(BUTTON_SIZE, BUTTON_SIZE);
            PopupButton button = go.AddComponent<PopupButton>();
            button.player = player ?? Player.instance;
            button.popup = s;
            buttons[s.id] = button;
        }
    }

    /// <summary>Destroys every button.</summary>
    public void Unload()
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            Destroy(transform.GetChild(i).sceneObject);
        }

        buttons = [];
    }

    /// <summary>The picture of a popup's button arrived (or went): the button shows exactly while it has one.</summary>
    public void SetTexture(int sceneId, Texture? texture)
    {
        if (!buttons.TryGetValue(sceneId, out PopupButton? button) || button.IsDestroyed)
        {
            return;
        }

        button.Texture = texture;
        button.UpdateState();
        button.sceneObject.SetActive(texture is not null);
    }

    /// <summary>A page prepares to play: every popup is unavailable and not done.</summary>
    public void ResetAll()
    {
        foreach (PopupButton button in buttons.Values)
        {
            button.Passed = false;
            button.Disabled = true;
            button.UpdateState();
        }
    }

    public void SetEnabled(int sceneId)
    {
        if (buttons.TryGetValue(sceneId, out PopupButton? button))
        {
            button.Disabled = false;
            button.UpdateState();
        }
    }

    public void SetPassed(int sceneId)
    {
        if (buttons.TryGetValue(sceneId, out PopupButton? button))
        {
            button.Passed = true;
            button.UpdateState();
        }
    }
}
