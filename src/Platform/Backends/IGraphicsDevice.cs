using System.Numerics;
using Platform.Core;

namespace Platform.Backends;

/// <summary>
/// Draws frames. One frame is <see cref="BeginFrame"/>, drawing calls, optionally <see cref="CaptureScreen"/>,
/// then <see cref="EndFrame"/>. The simple calls (<see cref="FillRectangle"/>, <see cref="DrawText"/>) take window
/// pixels with the origin at the top left and y down; scene drawing goes through views: <see cref="BeginView"/>,
/// <see cref="Draw"/> calls in order, <see cref="EndView"/>.
/// </summary>
internal interface IGraphicsDevice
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

    /// <summary>
    /// The pixels drawn so far this frame as RGBA8 rows from the bottom row up, or null (logged) when there are none.
    /// </summary>
    byte[]? ReadScreenPixels(out int width, out int height);

    /// <summary>Finishes and presents the frame.</summary>
    void EndFrame();

    /// <summary>Uploads RGBA8 pixels (rows from the bottom up); <paramref name="rgba"/> may be empty to leave it undefined.</summary>
    DeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling);

    /// <summary>
    /// A texture of one 8-bit channel (a plane of a video picture), its rows as uploaded; shaders read the value
    /// in red, green and blue. Its pixels are undefined until <see cref="UpdateTexture"/>.
    /// </summary>
    DeviceTexture CreateSingleChannelTexture(int width, int height, TextureSampling sampling);

    /// <summary>
    /// Replaces all pixels of a texture made by <see cref="CreateTexture"/> (RGBA8) or
    /// <see cref="CreateSingleChannelTexture"/> (one byte a pixel).
    /// </summary>
    void UpdateTexture(DeviceTexture texture, ReadOnlySpan<byte> pixels);

    void SetSampling(DeviceTexture texture, TextureSampling sampling);

    /// <summary>A texture that views can draw into.</summary>
    DeviceTexture CreateRenderTarget(int width, int height);

    /// <summary>Frees a texture or render target; later use of it draws nothing.</summary>
    void DestroyTexture(DeviceTexture texture);

    /// <summary>Rasterises glyphs of a TrueType font at a pixel height; null when the device keeps no bitmaps.</summary>
    GlyphAtlas? CreateGlyphAtlas(byte[] fontData, int pixelSize, int[] codepoints);

    void BeginView(in ViewSetup view);

    /// <summary>Draws indexed triangles (three indices each) with a material.</summary>
    void Draw(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawState state);

    void EndView();
}
