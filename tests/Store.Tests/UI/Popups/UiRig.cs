using BookStore.UI.Common;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;
using Store.Tests.Core;

namespace Store.Tests.UI.Popups;

/// <summary>A headless engine with an event system and a popup canvas, without the store controller.</summary>
internal sealed class UiRig : IDisposable
{
    public UiRig()
    {
        Engine = new StoreEngine();
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Popups");
        canvas.AddComponent<RectTransform>();
        StoreUi.Canvas(canvas, 100);
        Canvas = canvas;
    }

    public StoreEngine Engine { get; }

    public EventSystem EventSystem { get; }

    public SceneObject Canvas { get; }

    public HeadlessInputDevice Input => (HeadlessInputDevice)Engine.Backends.Input;

    /// <summary>An instance of a code-built template under the popup canvas, as the store's registry makes one.</summary>
    public T Popup<T>(Func<Transform, T> template, string? name = null)
        where T : BasePopup
    {
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        T built = template(templates.transform);
        T popup = EngineObject.Instantiate(built, Canvas.transform);
        popup.name = name ?? typeof(T).Name;
        return popup;
    }

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>Steps until every running fade has ended (a fade is 0.2 s).</summary>
    public void Settle() => Engine.Step(30);

    public void Dispose() => Engine.Dispose();
}
