using System.Numerics;
using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>
/// A graphics device that draws nothing and records what it was asked to draw, so tests can check frames:
/// the simple calls in <see cref="LastFrame"/>, the scene draws (view, object, sorting order, material, texture)
/// in <see cref="LastFrameDraws"/>. Textures are kept as numbers only.
/// </summary>
internal sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    private List<DrawCommand> current = [];
    private List<RecordedDraw> currentDraws = [];
    private string view = string.Empty;
    private Color lastClear = Color.black;
    private uint nextId;

    public GraphicsDeviceInfo Info { get; } = new() { Name = "Null Device", DeviceType = "Null" };

    /// <summary>Frames ended so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The calls of the last frame that ended.</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = [];

    /// <summary>The scene draws of the last frame that ended, in order.</summary>
    public IReadOnlyList<RecordedDraw> LastFrameDraws { get; private set; } = [];

    /// <summary>Views begun in the last frame, in order.</summary>
    public IReadOnlyList<ViewSetup> LastFrameViews { get; private set; } = [];

    /// <summary>Paths passed to <see cref="CaptureScreen"/>.</summary>
    public IList<string> CaptureRequests { get; } = [];

    /// <summary>Textures and render targets alive on the device.</summary>
    public int LiveTextures { get; private set; }

    /// <summary>Pixel uploads so far (creations with pixels and updates).</summary>
    public int TexturesUploaded { get; private set; }

    public bool InFrame { get; private set; }

    private List<ViewSetup> currentViews = [];

    public void BeginFrame()
    {
        current = [];
        currentDraws = [];
        currentViews = [];
        InFrame = true;
    }

    public void Clear(Color color)
    {
        lastClear = color;
        current.Add(new DrawCommand(DrawCommandKind.Clear, default, color));
    }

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

    /// <summary>Nothing is drawn here: the picture is the last clear colour.</summary>
    public byte[]? ReadScreenPixels(out int width, out int height)
    {
        width = 4;
        height = 4;
        var px = new byte[width * height * 4];
        uint c = DrawVertex.Pack(lastClear.r, lastClear.g, lastClear.b, lastClear.a);
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)c;
            px[i + 1] = (byte)(c >> 8);
            px[i + 2] = (byte)(c >> 16);
            px[i + 3] = (byte)(c >> 24);
        }

        return px;
    }

    public void EndFrame()
    {
        LastFrame = current;
        LastFrameDraws = currentDraws;
        LastFrameViews = currentViews;
        InFrame = false;
        FramesDrawn++;
    }

    public DeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling)
    {
        LiveTextures++;
        TexturesUploaded++;
        return new DeviceTexture(width, height, false) { Id = ++nextId, Native = sampling };
    }

    public DeviceTexture CreateSingleChannelTexture(int width, int height, TextureSampling sampling)
    {
        LiveTextures++;
        return new DeviceTexture(width, height, false, bytesPerPixel: 1) { Id = ++nextId, Native = sampling };
    }

    public void UpdateTexture(DeviceTexture texture, ReadOnlySpan<byte> pixels) => TexturesUploaded++;

    public DeviceTexture CreateCoverageTexture(int width, int height)
    {
        LiveTextures++;
        return new DeviceTexture(width, height, false, bytesPerPixel: 2) { Id = ++nextId, Native = new TextureSampling(Repeat: false, Bilinear: true) };
    }

    public void UpdateTextureRegion(DeviceTexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> pixels) => TexturesUploaded++;

    /// <summary>The sampling is kept as the texture's <see cref="DeviceTexture.Native"/>, for tests to read.</summary>
    public void SetSampling(DeviceTexture texture, TextureSampling sampling)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.Native = sampling;
    }

    public DeviceTexture CreateRenderTarget(int width, int height)
    {
        LiveTextures++;
        return new DeviceTexture(width, height, true) { Id = ++nextId };
    }

    public void DestroyTexture(DeviceTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsDestroyed)
        {
            texture.IsDestroyed = true;
            LiveTextures--;
        }
    }

    /// <summary>No bitmaps without a GPU: text lays out from the font's metrics and draws untextured.</summary>
    public GlyphImage[]? RasterizeGlyphs(byte[] fontData, int pixelSize, int[] codepoints) => null;

    public void BeginView(in ViewSetup view)
    {
        this.view = view.Name;
        currentViews.Add(view);
    }

    public void Draw(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawState state)
    {
        Vector2 min = new(float.MaxValue);
        Vector2 max = new(float.MinValue);
        foreach (DrawVertex v in vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }

        Rect bounds = vertices.Length > 0 ? Rect.MinMaxRect(min.X, min.Y, max.X, max.Y) : default;
        currentDraws.Add(new RecordedDraw(
            view,
            state.ObjectName,
            state.SortingOrder,
            state.Material?.name ?? string.Empty,
            state.Material?.shader.name ?? Rendering.Shader.DefaultName,
            state.Texture?.Name,
            vertices.Length,
            indices.Length,
            state.Scissor,
            bounds,
            state.Opaque));
    }

    public void EndView() => view = string.Empty;
}
