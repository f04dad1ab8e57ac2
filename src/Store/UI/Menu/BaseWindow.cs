using System.Numerics;
using Platform.Core;
using Platform.UI;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Menu;

/// <summary>One screen of the menu (a shelf window); the menu shows one at a time.</summary>
public abstract class BaseWindow : Behaviour
{
    public WindowType windowType;

    private Rect? rect;

    /// <summary>The window's rectangle, read once.</summary>
    public Rect Rect => rect ??= transform is RectTransform rt ? rt.rect : default;

    /// <summary>The store controller.</summary>
    public StoreController? BookStore => StoreController.instance;

    /// <summary>Re-tints the window's contents with the menu's colours.</summary>
    public abstract void ResetColors();

    /// <summary>Shows or hides the window.</summary>
    public virtual void SetActive(bool active)
    {
        if (sceneObject.activeSelf != active)
        {
            sceneObject.SetActive(active);
        }
    }

    /// <summary>Shows or hides <paramref name="o"/>; hiding also puts it back at its parent's origin, unturned and unscaled.</summary>
    public static void EnableObject(SceneObject? o, bool enable)
    {
        if (o is null || o.IsDestroyed)
        {
            return;
        }

        o.SetActive(enable);
        if (!enable)
        {
            o.transform.localPosition = Vector3.Zero;
            o.transform.localRotation = Quaternion.Identity;
            o.transform.localScale = Vector3.One;
        }
    }
}
