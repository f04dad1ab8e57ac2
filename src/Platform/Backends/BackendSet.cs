using Platform.Backends.Headless;

namespace Platform.Backends;

/// <summary>
/// The devices one engine runs on, chosen at run time: a real window or the headless twins. The devices themselves
/// are the platform's own; the application only chooses a set and hands it to the engine.
/// </summary>
public sealed class BackendSet
{
    internal BackendSet(IWindow window, IGraphicsDevice graphics, IInputDevice input)
    {
        Window = window;
        Graphics = graphics;
        Input = input;
    }

    internal IWindow Window { get; }

    internal IGraphicsDevice Graphics { get; }

    internal IInputDevice Input { get; }

    /// <summary>No window, no GPU: the devices tests and display-less servers use.</summary>
    public static BackendSet CreateHeadless(int width = 1280, int height = 800) =>
        new(new HeadlessWindow(width, height), new HeadlessGraphicsDevice(), new HeadlessInputDevice());
}
