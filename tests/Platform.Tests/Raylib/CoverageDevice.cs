/*
 * Wraps a headless graphics device and mirrors in memory the bytes uploaded to its coverage
 * textures. CreateCoverageTexture sets up a cleared buffer under the texture's id,
 * UpdateTextureRegion writes to both the device and the buffer, and DestroyTexture drops it. Alpha
 * and RingIsClear find a glyph through the atlas's rectangles and read that buffer. Rasterising
 * goes to GlyphBitmaps and is logged, while the remaining calls are passed straight on.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Raylib;

namespace Platform.Tests.Raylib;

/// <summary>
/// The headless device, but glyphs rasterise as the window's device rasterises them and coverage textures keep
/// their texels, so tests can read what an atlas holds.
/// </summary>
internal sealed class CoverageDevice : IGraphicsDevice
{
    private readonly HeadlessGraphicsDevice inner = new();
    /// <summary>
    /// Two bytes per texel, the second being alpha, in rows without padding. Only textures from
    /// CreateCoverageTexture have an entry.
    /// </summary>
    private readonly Dictionary<uint, byte[]> texels = [];

    public HeadlessGraphicsDevice Inner => inner;

    public GraphicsDeviceInfo Info => inner.Info;

    /// <summary>Glyphs asked of the rasteriser so far, in order (each call's code points).</summary>
    public List<int[]> Rasterised { get; } = [];

    /// <summary>The alpha of a glyph's texels in its atlas, rows from the top.</summary>
    public byte[] Alpha(GlyphAtlas atlas, int codepoint)
    {
        Rect r = atlas.GlyphRects[codepoint];
        DeviceTexture t = atlas.Texture!;
        // Throws if the atlas texture was not created as a coverage texture by this device or has
        // been destroyed.
        byte[] all = texels[t.Id];
        var alpha = new byte[(int)r.width * (int)r.height];
        for (int row = 0; row < (int)r.height; row++)
        {
            for (int col = 0; col < (int)r.width; col++)
            {
                // For a texture 64 wide and a glyph at (3, 2), row 1 and column 4 give ((2 + 1) *
                // 64 + 3 + 4) * 2 + 1 = 399.
                alpha[(row * (int)r.width) + col] = all[((((int)r.y + row) * t.Width) + (int)r.x + col) * 2 + 1];
            }
        }

        return alpha;
    }

    /// <summary>Whether every texel in the ring around a glyph is clear.</summary>
    public bool RingIsClear(GlyphAtlas atlas, int codepoint)
    {
        Rect r = atlas.GlyphRects[codepoint];
        DeviceTexture t = atlas.Texture!;
        byte[] all = texels[t.Id];
        // Runs one texel past the glyph on every side: a 4 by 5 glyph at (3, 2) is scanned over x
        // 2 to 7 and y 1 to 7. The glyph must lie at least one texel inside the texture, or the
        // index leaves its row or the buffer.
        for (int y = (int)r.y - 1; y <= (int)r.yMax; y++)
        {
            for (int x = (int)r.x - 1; x <= (int)r.xMax; x++)
            {
                bool ring = y < r.y || y >= r.yMax || x < r.x || x >= r.xMax;
                if (ring && all[(((y * t.Width) + x) * 2) + 1] != 0)
                {
                    return false;
                }
            }
        }

        return true;
    }

    public GlyphImage[]? RasterizeGlyphs(byte[] fontData, int pixelSize, int[] codepoints)
    {
        // Stores the caller's array itself, not a copy, and does so even when rasterising then
        // yields null.
        Rasterised.Add(codepoints);
        return GlyphBitmaps.ForAtlas(fontData, pixelSize, codepoints);
    }

    public DeviceTexture CreateCoverageTexture(int width, int height)
    {
        DeviceTexture t = inner.CreateCoverageTexture(width, height);
        // A new array is all zero, so texels that were never uploaded count as clear in
        // RingIsClear.
        texels[t.Id] = new byte[width * height * 2];
        return t;
    }

    public void UpdateTextureRegion(DeviceTexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> pixels)
    {
        inner.UpdateTextureRegion(texture, x, y, width, height, pixels);
        if (texels.TryGetValue(texture.Id, out byte[]? all))
        {
            for (int row = 0; row < height; row++)
            {
                // The source rows are tightly packed while the target rows are a full texture
                // width apart. Row 1 of a region 8 wide at (3, 2) in a texture 64 wide goes from
                // byte 16 to byte 390.
                pixels.Slice(row * width * 2, width * 2).CopyTo(all.AsSpan((((y + row) * texture.Width) + x) * 2));
            }
        }
    }

    public void DestroyTexture(DeviceTexture texture)
    {
        // Does nothing for textures without a buffer, so every kind of texture can be destroyed
        // through here.
        texels.Remove(texture.Id);
        inner.DestroyTexture(texture);
    }

    public void BeginFrame() => inner.BeginFrame();

    public void Clear(Color color) => inner.Clear(color);

    public void FillRectangle(Rect rect, Color color) => inner.FillRectangle(rect, color);

    public void DrawText(string text, Vector2 position, float size, Color color) => inner.DrawText(text, position, size, color);

    public float MeasureText(string text, float size) => inner.MeasureText(text, size);

    public bool CaptureScreen(string path) => inner.CaptureScreen(path);

    public byte[]? ReadScreenPixels(out int width, out int height) => inner.ReadScreenPixels(out width, out height);

    public void EndFrame() => inner.EndFrame();

    public DeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling) => inner.CreateTexture(width, height, rgba, sampling);

    public DeviceTexture CreateSingleChannelTexture(int width, int height, TextureSampling sampling) => inner.CreateSingleChannelTexture(width, height, sampling);

    public void UpdateTexture(DeviceTexture texture, ReadOnlySpan<byte> pixels) => inner.UpdateTexture(texture, pixels);

    public void SetSampling(DeviceTexture texture, TextureSampling sampling) => inner.SetSampling(texture, sampling);

    public DeviceTexture CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

    public void BeginView(in ViewSetup view) => inner.BeginView(view);

    public void Draw(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawState state) => inner.Draw(vertices, indices, state);

    public void EndView() => inner.EndView();
}
