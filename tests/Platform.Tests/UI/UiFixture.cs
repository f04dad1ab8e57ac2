using System.Numerics;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;
using Platform.Tests.Core;

namespace Platform.Tests.UI;

/// <summary>A headless engine with an overlay canvas at 1 UI unit per pixel and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1000, int height = 800, bool cullOverdraw = false, Backends.IGraphicsDevice? graphics = null)
    {
        F = new EngineFixture(cullOverdraw: cullOverdraw, graphics: graphics);
        F.Window.Resize(width, height);
        var o = new SceneObject("Canvas");
        Canvas = o.AddComponent<Canvas>();
        o.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public EngineFixture F { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public RectTransform Root => Canvas.rectTransform;

    public static RectTransform Node(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 pos)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>A centred image of a size at a position from the canvas centre.</summary>
    public Image Box(string name, Vector2 pos, Vector2 size, RectTransform? parent = null)
    {
        RectTransform rt = Node(name, parent ?? Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), size, pos);
        return rt.sceneObject.AddComponent<Image>();
    }

    /// <summary>Moves the pointer to screen pixels with the origin at the bottom left.</summary>
    public void Pointer(float x, float y) => F.Input.SetPointer(new Vector2(x, F.Window.Height - y));

    public void Step(int frames = 1) => F.Step(frames);

    public void Dispose() => F.Dispose();
}
