/*
 * Sets up what a script needs to act on: an engine on headless backends, an EventSystem and a
 * canvas object named Popups. Tests add objects or popups under Canvas and advance time with Step,
 * one sixtieth of a second per call. Dispose shuts the engine down before it removes the temporary
 * root.
 */
using BookStore.UI.Common;
using BookStore.UI.Popups;
using Platform.Backends.Headless;
using Platform.Backends;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;

namespace Tooling.Tests.Scripting;

/// <summary>A headless engine under a temporary root with an event system and a popup canvas.</summary>
internal sealed class ScriptRig : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tooling-tests-" + Guid.NewGuid().ToString("N"));

    public ScriptRig()
    {
        Log.ToStandardError = false;
        Backends = BackendSet.CreateHeadless();
        Engine = new Engine(new EngineOptions { Backends = Backends, Paths = AppPaths.UnderRoot(root) });
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Popups");
        Canvas.AddComponent<RectTransform>();
        StoreUi.Canvas(Canvas, 100);
    }

    public Engine Engine { get; }

    public BackendSet Backends { get; }

    public SceneObject Canvas { get; }

    public HeadlessGraphicsDevice Graphics => (HeadlessGraphicsDevice)Backends.Graphics;

    /// <summary>An instance of a code-built popup template under the popup canvas.</summary>
    public T Popup<T>(Func<Transform, T> template)
        where T : BasePopup
    {
        // The template is built under an inactive parent, so only the copy on the canvas can be
        // active in the scene. The copy takes its type's name, by which scripts address it, as in
        // "wait-gone AlertPopup".
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        T popup = EngineObject.Instantiate(template(templates.transform), Canvas.transform);
        popup.name = typeof(T).Name;
        return popup;
    }

    public void Step() => Engine.Step(1f / 60f);

    public void Dispose()
    {
        Engine.Dispose();
        // The constructor only names the root, so the folder may not exist.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
