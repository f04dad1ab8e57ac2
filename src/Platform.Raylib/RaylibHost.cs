using Platform.Backends;
using Platform.Core;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>Opens the window, builds the backends on it and runs the frame loop.</summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibWindow window;

    /// <summary>Opens a window of the given size; throws when there is no display.</summary>
    public RaylibHost(int width, int height, string title)
    {
        window = new RaylibWindow(width, height, title);
        Backends = new BackendSet(window, new RaylibGraphicsDevice(), new RaylibInputDevice());
    }

    public BackendSet Backends { get; }

    /// <summary>
    /// Steps <paramref name="engine"/> with the real frame time until it quits, the window closes or
    /// <paramref name="maxFrames"/> frames ran; then shuts the engine down. Raylib paces the frames.
    /// </summary>
    public void Run(Engine engine, int? maxFrames = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int frames = 0;
        while (!engine.IsQuitRequested && (maxFrames is null || frames < maxFrames))
        {
            engine.Step(RL.GetFrameTime());
            frames++;
        }

        engine.Shutdown();
    }

    public void Dispose() => window.Dispose();
}
