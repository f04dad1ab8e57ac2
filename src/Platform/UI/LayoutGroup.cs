using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Places the active children of its object (those without <see cref="LayoutElement.ignoreLayout"/>) in each
/// layout pass, from the upper left corner inside <see cref="padding"/> (left, bottom, right, top).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Vector4 padding { get; set => SetSetting(ref field, value); }

    public float spacing { get; set => SetSetting(ref field, value); }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The size the children need, padding included.</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    /// <summary>The children placed, in sibling order.</summary>
    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is RectTransform c && c.sceneObject.activeSelf && c.sceneObject.GetComponent<LayoutElement>() is not { ignoreLayout: true })
            {
                list.Add(c);
            }
        }

        return list;
    }

    /// <summary>The size a child asks for: its layout element's preferred size, else its rectangle's.</summary>
    protected static Vector2 ChildSize(RectTransform c)
    {
        Vector2 size = c.rect.size;
        if (c.sceneObject.GetComponent<LayoutElement>() is { } e)
        {
            if (e.preferredWidth >= 0f)
            {
                size.X = e.preferredWidth;
            }

            if (e.preferredHeight >= 0f)
            {
                size.Y = e.preferredHeight;
            }
        }

        return size;
    }

    /// <summary>Puts a child's rectangle with its upper left corner at (x, −y) from the parent's upper left.</summary>
    /// <remarks>With <paramref name="maxStep"/> the child moves at most that far towards its place.</remarks>
    protected static void Place(RectTransform c, float x, float y, Vector2 size, float? maxStep = null)
    {
        c.anchorMin = new Vector2(0f, 1f);
        c.anchorMax = new Vector2(0f, 1f);
        c.sizeDelta = size;
        var target = new Vector2(x + (size.X * c.pivot.X), -y - (size.Y * (1f - c.pivot.Y)));
        if (maxStep is not { } step)
        {
            c.anchoredPosition = target;
            return;
        }

        Vector2 now = c.anchoredPosition;
        Vector2 d = target - now;
        if (d.Length() <= step)
        {
            c.anchoredPosition = target;
        }
        else
        {
            if (step > 0f)
            {
                c.anchoredPosition = now + (Vector2.Normalize(d) * step);
            }

            // Still on its way: the glide needs the next frame and a layout pass in it.
            c.Engine.RequestFrame();
            RenderSystem.For(c.Engine).LayoutAgain();
        }
    }
}
