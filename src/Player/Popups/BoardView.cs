using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Fablet.Popups;

/// <summary>
/// The user-interface root of a mini-game board: a rectangle in the middle of the popup canvas whose scale keeps
/// the game's whole extent (the board and whatever lies around it) inside the window at every aspect, so the
/// board stays playable in a tall window as well as a wide one. Board coordinates have their origin at the
/// centre, y up.
/// </summary>
public class BoardView : Behaviour
{
    /// <summary>Share of the window the extent may fill.</summary>
    public const float MARGIN = 0.94f;

    /// <summary>The size, in board units, that must stay in view.</summary>
    public Vector2 extent = new(1024f, 768f);

    /// <summary>
    /// Keep the board inside the frame a (not full-screen) popup's own meshes are cut to, for boards whose
    /// pieces are the popup's nodes.
    /// </summary>
    public bool insidePopupFrame;

    private Vector2 fittedFor = new(-1f, -1f);

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>A board root called <paramref name="name"/> under <paramref name="parent"/> (the popup window).</summary>
    public static BoardView Create(Transform? parent, string name, Vector2 extent)
    {
        var o = new SceneObject(name) { layer = parent?.sceneObject.layer ?? (int)Constants.Layer.Popup };
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = extent;
        rt.anchoredPosition = Vector2.Zero;
        BoardView view = o.AddComponent<BoardView>();
        view.extent = extent;
        view.Fit();
        return view;
    }

    /// <summary>A child rectangle of <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static RectTransform Child(Transform parent, string name, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name) { layer = parent.sceneObject.layer };
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Where a screen point (pixels, origin bottom left) lies in <paramref name="target"/>'s local coordinates,
    /// through the camera its canvas draws with.
    /// </summary>
    public static Vector2 ScreenToLocal(RectTransform target, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(target);
        Camera? cam = target.sceneObject.GetComponentInParent<Canvas>() is { renderMode: not RenderMode.ScreenSpaceOverlay, worldCamera: { IsDestroyed: false } c } ? c : null;
        Matrix4x4 m = target.localToWorldMatrix;
        Vector2 o = ToScreen(Vector3.Transform(Vector3.Zero, m), cam);
        Vector2 ux = ToScreen(Vector3.Transform(Vector3.UnitX, m), cam) - o;
        Vector2 uy = ToScreen(Vector3.Transform(Vector3.UnitY, m), cam) - o;
        float det = (ux.X * uy.Y) - (ux.Y * uy.X);
        if (MathF.Abs(det) < 1e-9f)
        {
            return Vector2.Zero;
        }

        Vector2 d = screen - o;
        return new Vector2(((d.X * uy.Y) - (d.Y * uy.X)) / det, ((ux.X * d.Y) - (ux.Y * d.X)) / det);
    }

    /// <summary>Sets the scale that fits <see cref="extent"/> into the parent rectangle.</summary>
    public void Fit()
    {
        if (transform.parent is not RectTransform parent)
        {
            return;
        }

        Vector2 size = parent.rect.size;
        if (size == fittedFor || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        fittedFor = size;
        if (insidePopupFrame)
        {
            size *= PopupFrame(size.X, size.Y);
        }

        float scale = MARGIN * MathF.Min(size.X / MathF.Max(extent.X, 1f), size.Y / MathF.Max(extent.Y, 1f));
        rectTransform.localScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Fits again on the next frame (after the extent changed).</summary>
    public void Refit()
    {
        fittedFor = new Vector2(-1f, -1f);
        rectTransform.sizeDelta = extent;
        Fit();
    }

    /// <summary>
    /// The share of a window of <paramref name="width"/> × <paramref name="height"/>, on each axis, that a popup's
    /// frame covers: a 4:3 box of 0.83 of the shorter side, cut to the window.
    /// </summary>
    public static Vector2 PopupFrame(float width, float height)
    {
        const float Side = 0.8285714f;
        float r = MathF.Max(width, height) / MathF.Max(1f, MathF.Min(width, height));
        float halfWidth = Side - (Side * (1f - (1.3333334f / r)));
        return new Vector2(MathF.Min(1f, halfWidth), Side);
    }

    protected override void LateUpdate() => Fit();

    private static Vector2 ToScreen(Vector3 world, Camera? cam)
    {
        if (cam is null)
        {
            return new Vector2(world.X, world.Y);
        }

        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
