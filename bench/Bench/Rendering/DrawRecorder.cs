using System.Numerics;
using Platform.Backends;
using Platform.Core;

namespace Bench.Rendering;

/// <summary>
/// A graphics device that passes everything to another one and keeps, for the last finished frame, every scene
/// quad in window pixels with the texture it samples (numbered) and that texture's size. The page benchmark's
/// baseline replays those quads with raw Raylib calls.
/// </summary>
internal sealed class DrawRecorder : IGraphicsDevice
{
    private readonly IGraphicsDevice inner;
    private readonly int windowHeight;
    private readonly Dictionary<DeviceTexture, int> textureNumbers = new(ReferenceEqualityComparer.Instance);
    private List<RecordedQuad> current = [];
    private ViewSetup view;

    public DrawRecorder(IGraphicsDevice inner, int windowHeight)
    {
        this.inner = inner;
        this.windowHeight = windowHeight;
    }

    public GraphicsDeviceInfo Info => inner.Info;

    /// <summary>Quads of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<RecordedQuad> LastFrame { get; private set; } = [];

    public void BeginFrame()
    {
        current = [];
        inner.BeginFrame();
    }

    public void Clear(Color color) => inner.Clear(color);

    public void FillRectangle(Rect rect, Color color) => inner.FillRectangle(rect, color);

    public void DrawText(string text, Vector2 position, float size, Color color) => inner.DrawText(text, position, size, color);

    public float MeasureText(string text, float size) => inner.MeasureText(text, size);

    public bool CaptureScreen(string path) => inner.CaptureScreen(path);

    public byte[]? ReadScreenPixels(out int width, out int height) => inner.ReadScreenPixels(out width, out height);

    public void EndFrame()
    {
        LastFrame = current;
        inner.EndFrame();
    }

    public DeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling) =>
        inner.CreateTexture(width, height, rgba, sampling);

    public DeviceTexture CreateSingleChannelTexture(int width, int height, TextureSampling sampling) =>
        inner.CreateSingleChannelTexture(width, height, sampling);

    public void UpdateTexture(DeviceTexture texture, ReadOnlySpan<byte> pixels) => inner.UpdateTexture(texture, pixels);

    public void SetSampling(DeviceTexture texture, TextureSampling sampling) => inner.SetSampling(texture, sampling);

    public DeviceTexture CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

    public void DestroyTexture(DeviceTexture texture) => inner.DestroyTexture(texture);

    public GlyphAtlas? CreateGlyphAtlas(byte[] fontData, int pixelSize, int[] codepoints) => inner.CreateGlyphAtlas(fontData, pixelSize, codepoints);

    public void BeginView(in ViewSetup view)
    {
        this.view = view;
        inner.BeginView(view);
    }

    public void Draw(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawState state)
    {
        // Views that draw into textures are not on screen; the baseline draws to the window only.
        if (view.Target is null)
        {
            DeviceTexture? texture = state.Texture;
            int textureNumber = -1;
            if (texture is not null && !textureNumbers.TryGetValue(texture, out textureNumber))
            {
                textureNumber = textureNumbers[texture] = textureNumbers.Count;
            }

            for (int i = 0; i + 2 < indices.Length; i += 6)
            {
                // Two triangles make a quad, as the device batches them; a last lone triangle counts as one.
                int end = Math.Min(i + 6, indices.Length - (indices.Length % 3));
                Vector2 min = new(float.MaxValue);
                Vector2 max = new(float.MinValue);
                for (int k = i; k < end; k++)
                {
                    int index = indices[k];
                    if ((uint)index < (uint)vertices.Length)
                    {
                        Vector2 p = ToPixel(vertices[index].Position);
                        min = Vector2.Min(min, p);
                        max = Vector2.Max(max, p);
                    }
                }

                if (min.X <= max.X)
                {
                    // Raylib's own calls take pixels from the top left, y down.
                    current.Add(new RecordedQuad(
                        state.ObjectName,
                        textureNumber,
                        texture?.Width ?? 1,
                        texture?.Height ?? 1,
                        new Rect(min.X, windowHeight - max.Y, max.X - min.X, max.Y - min.Y)));
                }
            }
        }

        inner.Draw(vertices, indices, state);
    }

    public void EndView() => inner.EndView();

    // World point → window pixels with the origin at the bottom left.
    private Vector2 ToPixel(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), view.WorldToClip);
        float w = Math.Abs(clip.W) > 1e-6f ? clip.W : 1f;
        Rect vp = view.Viewport;
        return new Vector2(vp.x + ((clip.X / w) + 1f) * 0.5f * vp.width, vp.y + ((clip.Y / w) + 1f) * 0.5f * vp.height);
    }
}
