using System.Numerics;
using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>
/// A graphics device that draws nothing and records what it was asked to draw, so tests can check frames.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    private List<DrawCommand> current = [];

    public GraphicsDeviceInfo Info { get; } = new() { Name = "Null Device", DeviceType = "Null" };

    /// <summary>Frames ended so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The calls of the last frame that ended.</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = [];

    /// <summary>Paths passed to <see cref="CaptureScreen"/>.</summary>
    public IList<string> CaptureRequests { get; } = [];

    public bool InFrame { get; private set; }

    public void BeginFrame()
    {
        current = [];
        InFrame = true;
    }

    public void Clear(Color color) => current.Add(new DrawCommand(DrawCommandKind.Clear, default, color));

    public void FillRectangle(Rect rect, Color color) => current.Add(new DrawCommand(DrawCommandKind.Rectangle, rect, color));

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        current.Add(new DrawCommand(DrawCommandKind.Text, new Rect(position.X, position.Y, MeasureText(text, size), size), color, text));

    // The built-in font of the real backend is roughly this wide; tests need only a stable figure.
    public float MeasureText(string text, float size) => (text?.Length ?? 0) * size * 0.6f;

    /// <summary>Records the request; there are no pixels to write, so it answers false.</summary>
    public bool CaptureScreen(string path)
    {
        CaptureRequests.Add(path);
        Log.Warning("Screen capture is not available without a window: " + path);
        return false;
    }

    public void EndFrame()
    {
        LastFrame = current;
        InFrame = false;
        FramesDrawn++;
    }
}
