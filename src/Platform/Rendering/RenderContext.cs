/*
 * Turns mesh data into device draws for one view, whose camera and target size are set from
 * outside. DrawMesh transforms and tints vertices into one scratch buffer, filters the indices
 * into another and hands both to the device in a single call. The buffers are kept between draws
 * and grow on demand, so a span from Vertices or Indices is good only until the next request for
 * the same buffer.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>The view being drawn and the scratch buffers its draws share.</summary>
internal sealed class RenderContext
{
    private DrawVertex[] vertices = new DrawVertex[1024];
    private int[] indexScratch = new int[1536];

    public RenderContext(IGraphicsDevice device)
    {
        Device = device;
    }

    public IGraphicsDevice Device { get; }

    /// <summary>The camera of the view, or null for a screen overlay.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Pixel size of the view's target.</summary>
    public Vector2 TargetSize { get; set; }

    /// <summary>Turns a world point of this view into target pixels (origin bottom left).</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        if (Camera is null)
        {
            // Without a camera, world units already are target pixels, so x and y pass through.
            return new Vector2(world.X, world.Y);
        }

        Vector3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void DrawMesh(Mesh mesh, ReadOnlySpan<int> indices, Matrix4x4 model, Material? material, string objectName, int sortingOrder)
    {
        ReadOnlySpan<Vector3> pos = mesh.VertexSpan;
        ReadOnlySpan<Vector2> uv = mesh.UvSpan;
        ReadOnlySpan<Vector2> uv2 = mesh.Uv2Span;
        ReadOnlySpan<Color> col = mesh.ColorSpan;
        int n = pos.Length;
        Span<DrawVertex> v = Vertices(n);
        Vector2 scale = Vector2.One;
        Vector2 offset = Vector2.Zero;
        Color tint = Color.white;
        if (material is not null)
        {
            scale = material.mainTextureScale;
            offset = material.mainTextureOffset;
            tint = material.color;
        }

        // Checked once so that an identity matrix skips the transform for each vertex.
        bool identity = model.IsIdentity;
        uint white = DrawVertex.Pack(tint.r, tint.g, tint.b, tint.a);
        for (int i = 0; i < n; i++)
        {
            // The uv, uv2 and colour arrays may be shorter than the vertex list: missing uvs
            // become zero and missing colours leave just the tint.
            Vector2 t = i < uv.Length ? uv[i] : Vector2.Zero;
            uint rgba = white;
            if (i < col.Length)
            {
                Color c = col[i];
                // Vertex colour and tint multiply per component before packing: red 0.5 under a
                // tint of 0.5 gives 0.25.
                rgba = DrawVertex.Pack(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
            }

            v[i] = new DrawVertex(
                identity ? pos[i] : Vector3.Transform(pos[i], model),
                (t * scale) + offset,
                i < uv2.Length ? uv2[i] : Vector2.Zero,
                rgba);
        }

        // Indices outside the vertex list would read past it on the device.
        Span<int> safe = Indices(indices.Length);
        int count = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i];
            int b = indices[i + 1];
            int c = indices[i + 2];
            // One bad index drops its whole triangle, so the others keep their grouping in threes.
            // With 4 vertices, (1, 2, 4) is dropped, and so is one holding -1, which the cast
            // makes huge.
            if ((uint)a < (uint)n && (uint)b < (uint)n && (uint)c < (uint)n)
            {
                safe[count++] = a;
                safe[count++] = b;
                safe[count++] = c;
            }
        }

        if (count == 0)
        {
            return;
        }

        // Null when there is no material or its main texture is unset or destroyed; the draw still
        // goes ahead.
        DeviceTexture? texture = material?.mainTexture?.DeviceTexture;
        Device.Draw(v[..n], safe[..count], new DrawState(material, texture, null, objectName, sortingOrder));
    }

    public Span<DrawVertex> Vertices(int count)
    {
        // Growth at least doubles: asking for 1500 of 1024 gives 2048, asking for 5000 gives 5000.
        // Old contents are not carried over, and a reused buffer holds earlier draws' data, so
        // write elements before reading them.
        if (vertices.Length < count)
        {
            vertices = new DrawVertex[Math.Max(count, vertices.Length * 2)];
        }

        return vertices.AsSpan(0, count);
    }

    public Span<int> Indices(int count)
    {
        // Grows like the vertex buffer but independently of it, so one span of each can be held
        // together.
        if (indexScratch.Length < count)
        {
            indexScratch = new int[Math.Max(count, indexScratch.Length * 2)];
        }

        return indexScratch.AsSpan(0, count);
    }
}
