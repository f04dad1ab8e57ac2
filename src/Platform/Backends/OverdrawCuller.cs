using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core;

namespace Platform.Backends;

/// <summary>
/// Stands in front of a graphics device and leaves out what a frame would paint over, so a software rasteriser
/// fills each pixel as few times as it can while every pixel ends up the same:
/// <list type="bullet">
/// <item>draws that lie wholly under a later opaque rectangle of the same view, or outside their clip, are dropped;</item>
/// <item>draws whose every pixel is opaque are marked <see cref="DrawState.Opaque"/>, so the device need not blend them;</item>
/// <item>a view whose first draw is an opaque rectangle over its whole viewport needs no colour clear under it
/// (<see cref="ViewSetup.Covered"/>), and when that rectangle is one plain colour it becomes the clear itself.</item>
/// </list>
/// Draws of a view wait until the view ends or until any other call, which the device then gets in the same order;
/// depth-tested views, and draws whose shader may move vertices, are handed on as they come.
/// </summary>
internal sealed class OverdrawCuller : IGraphicsDevice
{
    // Enough for the largest opaque areas of a view (a background, a few panels); more only costs time per draw.
    private const int MaxOccluders = 8;

    private readonly IGraphicsDevice inner;
    private readonly List<PendingDraw> pending = [];
    private readonly List<Box> occluders = [];
    private bool[] skip = new bool[64];
    private DrawVertex[] vertexStore = new DrawVertex[1024];
    private int[] indexStore = new int[1536];
    private int vertexCount;
    private int indexCount;
    private ViewSetup? view;
    private bool viewBegun;
    private Box viewport;

    public OverdrawCuller(IGraphicsDevice inner)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    public GraphicsDeviceInfo Info => inner.Info;

    /// <summary>Draws left out so far because nothing of them would have been seen.</summary>
    public long DrawsCulled { get; private set; }

    public void BeginFrame() => inner.BeginFrame();

    public void Clear(Color color)
    {
        Flush();
        inner.Clear(color);
    }

    public void FillRectangle(Rect rect, Color color)
    {
        Flush();
        inner.FillRectangle(rect, color);
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        Flush();
        inner.DrawText(text, position, size, color);
    }

    public float MeasureText(string text, float size) => inner.MeasureText(text, size);

    public bool CaptureScreen(string path)
    {
        Flush();
        return inner.CaptureScreen(path);
    }

    public byte[]? ReadScreenPixels(out int width, out int height)
    {
        Flush();
        return inner.ReadScreenPixels(out width, out height);
    }

    public void EndFrame()
    {
        Flush();
        inner.EndFrame();
    }

    public DeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling)
    {
        Flush();
        DeviceTexture texture = inner.CreateTexture(width, height, rgba, sampling);
        texture.IsOpaque = IsOpaque(rgba, width, height);
        return texture;
    }

    // A single-channel plane is read through shaders of its own, so it is never counted opaque.
    public DeviceTexture CreateSingleChannelTexture(int width, int height, TextureSampling sampling)
    {
        Flush();
        return inner.CreateSingleChannelTexture(width, height, sampling);
    }

    public void UpdateTexture(DeviceTexture texture, ReadOnlySpan<byte> pixels)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Flush();
        inner.UpdateTexture(texture, pixels);
        if (texture.BytesPerPixel == 4 && pixels.Length >= texture.ByteSize)
        {
            texture.IsOpaque = IsOpaque(pixels, texture.Width, texture.Height);
        }
    }

    public void SetSampling(DeviceTexture texture, TextureSampling sampling)
    {
        Flush();
        inner.SetSampling(texture, sampling);
    }

    public DeviceTexture CreateRenderTarget(int width, int height)
    {
        Flush();
        return inner.CreateRenderTarget(width, height);
    }

    public void DestroyTexture(DeviceTexture texture)
    {
        Flush();
        inner.DestroyTexture(texture);
    }

    // Glyph coverage is drawn blended, so it is never counted opaque.
    public DeviceTexture CreateCoverageTexture(int width, int height)
    {
        Flush();
        return inner.CreateCoverageTexture(width, height);
    }

    // Part of the pixels changed: the texture is no longer known to be opaque.
    public void UpdateTextureRegion(DeviceTexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> pixels)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Flush();
        inner.UpdateTextureRegion(texture, x, y, width, height, pixels);
        texture.IsOpaque = false;
    }

    public GlyphImage[]? RasterizeGlyphs(byte[] fontData, int pixelSize, int[] codepoints) => inner.RasterizeGlyphs(fontData, pixelSize, codepoints);

    public void BeginView(in ViewSetup setup)
    {
        Flush();
        view = setup;
        viewBegun = false;
        Rect v = setup.Viewport;
        float x = MathF.Round(v.x);
        float y = MathF.Round(v.y);
        viewport = new Box(x, y, x + Math.Max(1f, MathF.Round(v.width)), y + Math.Max(1f, MathF.Round(v.height)));
        if (setup.DepthTest)
        {
            BeginInner(setup);
        }
    }

    public void Draw(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawState state)
    {
        bool opaque = IsOpaque(vertices, state);
        DrawState marked = state with { Opaque = opaque };
        if (view is not { } v || v.DepthTest || !KeepsGeometry(state))
        {
            Flush();
            inner.Draw(vertices, indices, marked);
            return;
        }

        if (vertices.Length == 0 || indices.Length < 3)
        {
            return;
        }

        Box clip = viewport.Intersect(state.Scissor is { } s ? ScissorBox(s) : viewport);
        Box? bounds = PixelBounds(vertices, v.WorldToClip, viewport, out bool inDepthRange);
        Box? reach = bounds?.Intersect(clip);
        if (reach is { IsEmpty: true })
        {
            DrawsCulled++;
            return;
        }

        Box? cover = opaque && inDepthRange ? RectangleCover(vertices, indices, v.WorldToClip, viewport)?.Intersect(clip) : null;
        uint? plain = null;
        if (cover is { } c && c.Contains(viewport) && state.Texture is not { IsDestroyed: false })
        {
            plain = PlainColour(vertices);
        }

        pending.Add(new PendingDraw(vertexCount, vertices.Length, indexCount, indices.Length, marked, reach, cover is { IsEmpty: false } ? cover : null, plain));
        Store(vertices, indices);
    }

    public void EndView()
    {
        Flush();
        if (view is { } v && !viewBegun)
        {
            BeginInner(v);
        }

        view = null;
        inner.EndView();
    }

    /// <summary>True when every texel of the RGBA8 pixels has full alpha.</summary>
    internal static bool IsOpaque(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int bytes = width * height * 4;
        if (width <= 0 || height <= 0 || rgba.Length < bytes)
        {
            return false;
        }

        // Bytes r, g, b, a read as little-endian words: alpha is the top byte.
        ReadOnlySpan<uint> words = MemoryMarshal.Cast<byte, uint>(rgba[..bytes]);
        var alpha = new Vector<uint>(0xFF000000u);
        int i = 0;
        for (; i + Vector<uint>.Count <= words.Length; i += Vector<uint>.Count)
        {
            if (!Vector.EqualsAll(new Vector<uint>(words[i..]) & alpha, alpha))
            {
                return false;
            }
        }

        for (; i < words.Length; i++)
        {
            if ((words[i] & 0xFF000000u) != 0xFF000000u)
            {
                return false;
            }
        }

        return true;
    }

    // The default shader draws texture times vertex colour, source over destination: with both fully opaque
    // the result is the source alone.
    private static bool IsOpaque(ReadOnlySpan<DrawVertex> vertices, in DrawState state)
    {
        if (state.Material?.shader is { IsDefault: false })
        {
            return false;
        }

        if (state.Texture is { IsDestroyed: false, IsOpaque: false })
        {
            return false;
        }

        foreach (DrawVertex v in vertices)
        {
            if ((v.Rgba >> 24) != 0xFF)
            {
                return false;
            }
        }

        return vertices.Length > 0;
    }

    // Under a shader of its own a vertex may land anywhere, so its pixels are known only under the default one.
    private static bool KeepsGeometry(in DrawState state) =>
        state.Material?.shader is not { } shader || shader.IsDefault || shader.VertexSource == Rendering.Shader.DefaultVertexSource;

    private void Store(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertexStore.Length < vertexCount + vertices.Length)
        {
            Array.Resize(ref vertexStore, Math.Max(vertexCount + vertices.Length, vertexStore.Length * 2));
        }

        if (indexStore.Length < indexCount + indices.Length)
        {
            Array.Resize(ref indexStore, Math.Max(indexCount + indices.Length, indexStore.Length * 2));
        }

        vertices.CopyTo(vertexStore.AsSpan(vertexCount));
        indices.CopyTo(indexStore.AsSpan(indexCount));
        vertexCount += vertices.Length;
        indexCount += indices.Length;
    }

    // Hands on the draws waiting, back to front first to find which of them later opaque rectangles hide.
    private void Flush()
    {
        if (view is not { } v)
        {
            return;
        }

        if (pending.Count == 0)
        {
            if (!viewBegun)
            {
                BeginInner(v);
            }

            return;
        }

        occluders.Clear();
        if (skip.Length < pending.Count)
        {
            skip = new bool[Math.Max(pending.Count, skip.Length * 2)];
        }

        Array.Clear(skip, 0, pending.Count);
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            PendingDraw d = pending[i];
            if (d.Reach is { } reach && IsHidden(reach))
            {
                skip[i] = true;
                DrawsCulled++;
                continue;
            }

            if (d.Cover is { } cover)
            {
                AddOccluder(cover);
            }
        }

        int first = Array.IndexOf(skip, false, 0, pending.Count);
        if (!viewBegun)
        {
            ViewSetup setup = v;
            if (first >= 0 && pending[first].Cover is { } c && c.Contains(viewport))
            {
                if (pending[first].PlainColour is { } colour)
                {
                    setup = setup with { ClearColor = true, Background = Unpack(colour), Covered = true };
                    skip[first] = true;
                    DrawsCulled++;
                }
                else
                {
                    setup = setup with { ClearColor = false, Covered = true };
                }
            }

            BeginInner(setup);
        }

        for (int i = 0; i < pending.Count; i++)
        {
            if (!skip[i])
            {
                PendingDraw d = pending[i];
                inner.Draw(vertexStore.AsSpan(d.VertexStart, d.VertexCount), indexStore.AsSpan(d.IndexStart, d.IndexCount), d.State);
            }
        }

        pending.Clear();
        vertexCount = 0;
        indexCount = 0;
    }

    private void BeginInner(in ViewSetup setup)
    {
        viewBegun = true;
        inner.BeginView(setup);
    }

    private bool IsHidden(Box reach)
    {
        foreach (Box o in occluders)
        {
            if (o.Contains(reach))
            {
                return true;
            }
        }

        return false;
    }

    private void AddOccluder(Box cover)
    {
        if (IsHidden(cover))
        {
            return;
        }

        occluders.RemoveAll(cover.Contains);
        if (occluders.Count < MaxOccluders)
        {
            occluders.Add(cover);
            return;
        }

        // Full: the new one replaces the smallest when it is larger.
        int smallest = 0;
        for (int i = 1; i < occluders.Count; i++)
        {
            if (occluders[i].Area < occluders[smallest].Area)
            {
                smallest = i;
            }
        }

        if (cover.Area > occluders[smallest].Area)
        {
            occluders[smallest] = cover;
        }
    }

    // The device clips to whole pixels: from the floor of the lower corner, as wide as the ceiling of the size.
    private static Box ScissorBox(Rect r)
    {
        float x = MathF.Floor(r.xMin);
        float y = MathF.Floor(r.yMin);
        return new Box(x, y, x + Math.Max(0f, MathF.Ceiling(r.width)), y + Math.Max(0f, MathF.Ceiling(r.height)));
    }

    private static bool ToPixel(Vector3 position, in Matrix4x4 worldToClip, Box vp, out Vector2 pixel, out bool inDepthRange)
    {
        Vector4 c = Vector4.Transform(new Vector4(position, 1f), worldToClip);
        if (!(c.W > 1e-6f) || !float.IsFinite(c.X) || !float.IsFinite(c.Y))
        {
            pixel = default;
            inDepthRange = false;
            return false;
        }

        float z = c.Z / c.W;
        inDepthRange = z > -1f && z < 1f;
        pixel = new Vector2(
            vp.MinX + (((c.X / c.W) + 1f) * 0.5f * vp.Width),
            vp.MinY + (((c.Y / c.W) + 1f) * 0.5f * vp.Height));
        return true;
    }

    // All vertices in target pixels; null when one lies behind the eye and so has no place on the screen.
    private static Box? PixelBounds(ReadOnlySpan<DrawVertex> vertices, in Matrix4x4 worldToClip, Box vp, out bool inDepthRange)
    {
        inDepthRange = true;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (DrawVertex v in vertices)
        {
            if (!ToPixel(v.Position, worldToClip, vp, out Vector2 p, out bool inRange))
            {
                return null;
            }

            inDepthRange &= inRange;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new Box(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// The rectangle a draw fills when it is one screen-aligned quad: four corners, two triangles that share a
    /// diagonal. Corners a hair off the axes give the rectangle inside all four, so what it reports is filled.
    /// </summary>
    private static Box? RectangleCover(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 worldToClip, Box vp)
    {
        if (vertices.Length != 4 || indices.Length != 6)
        {
            return null;
        }

        Span<Vector2> p = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            if (!ToPixel(vertices[i].Position, worldToClip, vp, out p[i], out _))
            {
                return null;
            }
        }

        float minX = MathF.Min(MathF.Min(p[0].X, p[1].X), MathF.Min(p[2].X, p[3].X));
        float maxX = MathF.Max(MathF.Max(p[0].X, p[1].X), MathF.Max(p[2].X, p[3].X));
        float minY = MathF.Min(MathF.Min(p[0].Y, p[1].Y), MathF.Min(p[2].Y, p[3].Y));
        float maxY = MathF.Max(MathF.Max(p[0].Y, p[1].Y), MathF.Max(p[2].Y, p[3].Y));
        const float Slack = 1e-3f;
        if (maxX - minX <= Slack * 4 || maxY - minY <= Slack * 4)
        {
            return null;
        }

        // Each vertex at a distinct corner: bit 0 right, bit 1 top.
        Span<int> corner = stackalloc int[4];
        int seen = 0;
        float innerMinX = minX;
        float innerMaxX = maxX;
        float innerMinY = minY;
        float innerMaxY = maxY;
        for (int i = 0; i < 4; i++)
        {
            bool left = p[i].X - minX <= Slack;
            bool right = maxX - p[i].X <= Slack;
            bool bottom = p[i].Y - minY <= Slack;
            bool top = maxY - p[i].Y <= Slack;
            if (left == right || bottom == top)
            {
                return null;
            }

            corner[i] = (right ? 1 : 0) | (top ? 2 : 0);
            seen |= 1 << corner[i];
            if (left)
            {
                innerMinX = MathF.Max(innerMinX, p[i].X);
            }
            else
            {
                innerMaxX = MathF.Min(innerMaxX, p[i].X);
            }

            if (bottom)
            {
                innerMinY = MathF.Max(innerMinY, p[i].Y);
            }
            else
            {
                innerMaxY = MathF.Min(innerMaxY, p[i].Y);
            }
        }

        if (seen != 0b1111 || !SplitsOnDiagonal(indices, corner))
        {
            return null;
        }

        return new Box(innerMinX, innerMinY, innerMaxX, innerMaxY);
    }

    // Two triangles over four corners fill the rectangle when each uses three distinct corners and the two
    // they share are opposite ones.
    private static bool SplitsOnDiagonal(ReadOnlySpan<int> indices, ReadOnlySpan<int> corner)
    {
        int first = 0;
        int second = 0;
        for (int i = 0; i < 6; i++)
        {
            if ((uint)indices[i] > 3)
            {
                return false;
            }

            int bit = 1 << corner[indices[i]];
            if (i < 3)
            {
                first |= bit;
            }
            else
            {
                second |= bit;
            }
        }

        int shared = first & second;
        return BitOperations.PopCount((uint)first) == 3 && BitOperations.PopCount((uint)second) == 3
            && (shared == 0b1001 || shared == 0b0110);
    }

    private static uint? PlainColour(ReadOnlySpan<DrawVertex> vertices)
    {
        uint c = vertices[0].Rgba;
        foreach (DrawVertex v in vertices)
        {
            if (v.Rgba != c)
            {
                return null;
            }
        }

        return c;
    }

    private static Color Unpack(uint c) => new(
        (c & 0xFF) / 255f,
        ((c >> 8) & 0xFF) / 255f,
        ((c >> 16) & 0xFF) / 255f,
        (c >> 24) / 255f);

    private readonly record struct PendingDraw(int VertexStart, int VertexCount, int IndexStart, int IndexCount, DrawState State, Box? Reach, Box? Cover, uint? PlainColour);

    /// <summary>A rectangle in target pixels, kept as its edges.</summary>
    private readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
    {
        public float Width => MaxX - MinX;

        public float Height => MaxY - MinY;

        public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;

        public float Area => IsEmpty ? 0f : Width * Height;

        public bool Contains(Box other) => other.MinX >= MinX && other.MaxX <= MaxX && other.MinY >= MinY && other.MaxY <= MaxY;

        public Box Intersect(Box other) => new(MathF.Max(MinX, other.MinX), MathF.Max(MinY, other.MinY), MathF.Min(MaxX, other.MaxX), MathF.Min(MaxY, other.MaxY));
    }
}
