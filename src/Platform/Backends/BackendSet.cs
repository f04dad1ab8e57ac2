using Platform.Backends.Headless;

namespace Platform.Backends;

/// <summary>The devices one engine runs on, chosen at run time: a real window or the headless twins.</summary>
public sealed class BackendSet
{
    public required IWindow Window { get; init; }

    public required IGraphicsDevice Graphics { get; init; }

    public required IInputDevice Input { get; init; }

    /// <summary>No window, no GPU: the devices tests and display-less servers use.</summary>
    public static BackendSet CreateHeadless(int width = 1280, int height = 800) => new()
    {
        Window = new HeadlessWindow(width, height),
        Graphics = new HeadlessGraphicsDevice(),
        Input = new HeadlessInputDevice(),
    };
}
