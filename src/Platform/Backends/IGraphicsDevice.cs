using System.Numerics;
using Platform.Core;

namespace Platform.Backends;

/// <summary>
/// Draws frames. Coordinates are window pixels with the origin at the top left and y down. One frame is
/// <see cref="BeginFrame"/>, drawing calls, optionally <see cref="CaptureScreen"/>, then <see cref="EndFrame"/>.
/// </summary>
public interface IGraphicsDevice
{
    GraphicsDeviceInfo Info { get; }

    void BeginFrame();

    void Clear(Color color);

    void FillRectangle(Rect rect, Color color);

    /// <summary>Draws a line of text with the built-in font; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="size"/>.</summary>
    float MeasureText(string text, float size);

    /// <summary>Writes what has been drawn of the current frame to a PNG file. False (logged) when it cannot.</summary>
    bool CaptureScreen(string path);

    /// <summary>Finishes and presents the frame.</summary>
    void EndFrame();
}
