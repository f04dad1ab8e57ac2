/*
 * Draws views into the window or a render target and manages the textures and shader programs they
 * use. BeginView chooses the framebuffer, viewport, scissor and matrices, Draw feeds indexed
 * triangles to rlgl as quads, and EndView sends what is left and puts back the state that 2D
 * drawing expects. In between, fields remember the bound program, material, blend and scissor, so
 * Draw touches them only on a change. Since rlgl merely queues vertices, such a change must first
 * close the open quad run and flush the batch, or quads already queued would be drawn with the new
 * state.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Backends;
using Platform.Core;
using Platform.Rendering;
using Raylib_cs;
using Color = Platform.Core.Color;
using Material = Platform.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// Scene drawing through rlgl's vertex batch: vertices arrive in world space, the view's world-to-clip matrix
/// is the batch's projection, so consecutive draws with the same texture and shader share one GL draw call.
/// The second uv set travels in the batch's normal attribute.
/// </summary>
internal sealed partial class RaylibGraphicsDevice
{
    /// <summary>
    /// Keyed by shader name, so two shaders with the same name share the first one's program. A
    /// null value records a failed compile.
    /// </summary>
    private readonly Dictionary<string, Raylib_cs.Shader?> programs = new(StringComparer.Ordinal);
    /// <summary>
    /// Uniform locations differ between programs, hence the program id in the key. A negative
    /// location, for a name the program lacks, is kept too.
    /// </summary>
    private readonly Dictionary<(uint Program, string Name), int> locations = [];
    private uint whiteTexture;
    /// <summary>
    /// Set from BeginView to EndView; while it is null, Draw does nothing.
    /// </summary>
    private ViewSetup? view;
    /// <summary>
    /// The clip rectangle of the last draw; null means the view's whole viewport is in force.
    /// </summary>
    private Rect? scissor;
    /// <summary>
    /// Zero stands for Raylib's default shader.
    /// </summary>
    private uint boundProgram;
    /// <summary>
    /// Read together with boundMaterial: uniforms are uploaded again when either the material
    /// object or its version differs.
    /// </summary>
    private int boundMaterialVersion = -1;
    private Material? boundMaterial;
    /// <summary>
    /// The packed colour rlgl holds now. It is valid only inside an open quad run, because Draw
    /// resets it when it opens one.
    /// </summary>
    private uint lastColor;
    private bool quadsOpen;
    private uint openTexture;
    /// <summary>
    /// NaN compares unequal to everything, itself included, so the first vertex of a run sends its
    /// second uv set whatever it holds.
    /// </summary>
    private Vector2 lastUv2 = new(float.NaN);
    private Rendering.BlendMode boundBlend;
    /// <summary>
    /// Kept apart from boundBlend, because an opaque draw switches blending off while the mode
    /// stays Alpha.
    /// </summary>
    private bool blendOff;

    private Raylib_cs.Shader? colourProgram;
    /// <summary>
    /// Tells "not tried yet" from "tried and failed", which both leave colourProgram null.
    /// </summary>
    private bool colourProgramLoaded;

    /// <summary>
    /// Only the fragment stage is given; Raylib pairs it with its default vertex shader, which
    /// supplies fragColor.
    /// </summary>
    private const string ColourFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public DeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling)
    {
        uint id;
        unsafe
        {
            // Pixels are uploaded only when the span holds the whole image: 2 x 2 needs 16 bytes.
            // With a shorter or empty span the storage is allocated and its contents stay
            // undefined until an update.
            if (rgba.Length >= width * height * 4)
            {
                fixed (byte* p = rgba)
                {
                    id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
                }
            }
            else
            {
                id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }

        var t = new DeviceTexture(width, height, false) { Id = id };
        SetSampling(t, sampling);
        return t;
    }

    // The chain is made from the level-0 pixels; a texture asked for mipmaps gets them again on each update.
    private static unsafe void MakeMipmaps(DeviceTexture texture)
    {
        int levels = 1;
        Rlgl.GenTextureMipmaps(texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        // An int in Native marks the texture as mipmapped. UpdateTexture tests for it to rebuild
        // the chain, and SetSampling to pick a filter that reads the smaller levels.
        texture.Native = levels;
    }

    public DeviceTexture CreateSingleChannelTexture(int width, int height, TextureSampling sampling)
    {
        uint id;
        unsafe
        {
            // rlgl stores grayscale as one red channel and swizzles it into red, green and blue for shaders.
            id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayscale, 1);
        }

        var t = new DeviceTexture(width, height, false, bytesPerPixel: 1) { Id = id };
        SetSampling(t, sampling);
        return t;
    }

    /// <summary>
    /// Replaces the whole of level 0. A destroyed texture or too few pixels makes the call do
    /// nothing, and bytes beyond ByteSize are ignored.
    /// </summary>
    public void UpdateTexture(DeviceTexture texture, ReadOnlySpan<byte> pixels)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed || pixels.Length < texture.ByteSize)
        {
            return;
        }

        // Quads already queued with this texture must be drawn with its old pixels, so they go out
        // before the upload.
        Rlgl.DrawRenderBatchActive();
        PixelFormat format = texture.BytesPerPixel == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        unsafe
        {
            fixed (byte* p = pixels)
            {
                Rlgl.UpdateTexture(texture.Id, 0, 0, texture.Width, texture.Height, format, p);
            }
        }

        if (texture.Native is int)
        {
            MakeMipmaps(texture);
        }
    }

    /// <summary>
    /// Allocates two bytes per pixel without contents; the pixels come later through
    /// UpdateTextureRegion, which knows this format. Sampling is fixed to clamped and bilinear.
    /// </summary>
    public DeviceTexture CreateCoverageTexture(int width, int height)
    {
        uint id;
        unsafe
        {
            // rlgl keeps gray and alpha as two channels and swizzles the gray into red, green and blue for shaders.
            id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayAlpha, 1);
        }

        var t = new DeviceTexture(width, height, false, bytesPerPixel: 2) { Id = id };
        SetSampling(t, new TextureSampling(Repeat: false, Bilinear: true));
        return t;
    }

    /// <summary>
    /// Writes a rectangle of level 0 from tightly packed rows. The rectangle is not clipped: x =
    /// 250 with width = 10 on a texture 256 wide reaches 260, so nothing is written. A 10 x 4
    /// region at two bytes per pixel needs 80 bytes.
    /// </summary>
    public void UpdateTextureRegion(DeviceTexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> pixels)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed || texture.IsRenderTarget || x < 0 || y < 0 || width <= 0 || height <= 0
            || x + width > texture.Width || y + height > texture.Height || pixels.Length < width * height * texture.BytesPerPixel)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        PixelFormat format = texture.BytesPerPixel switch
        {
            1 => PixelFormat.UncompressedGrayscale,
            2 => PixelFormat.UncompressedGrayAlpha,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        unsafe
        {
            fixed (byte* p = pixels)
            {
                Rlgl.UpdateTexture(texture.Id, x, y, width, height, format, p);
            }
        }
    }

    public void SetSampling(DeviceTexture texture, TextureSampling sampling)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed)
        {
            return;
        }

        const int wrapS = 0x2802;
        const int wrapT = 0x2803;
        const int magFilter = 0x2800;
        const int minFilter = 0x2801;
        int wrap = sampling.Repeat ? 0x2901 : 0x812F;
        int filter = sampling.Bilinear ? 0x2601 : 0x2600;
        // The chain is built once, on the first request for mipmaps. Native is null only while
        // there is neither a chain nor a render target in it, and a render target never gets a
        // chain here.
        if (sampling.Mipmaps && texture.Native is null && !texture.IsRenderTarget)
        {
            MakeMipmaps(texture);
        }

        // Smaller than its size, a mipmapped texture blends the two nearest levels (trilinear) or takes the nearest.
        int shrink = sampling.Mipmaps && texture.Native is int ? (sampling.Bilinear ? 0x2703 : 0x2700) : filter;
        Rlgl.TextureParameters(texture.Id, wrapS, wrap);
        Rlgl.TextureParameters(texture.Id, wrapT, wrap);
        // Enlarging reads level 0 alone, so this filter is the plain one even for a mipmapped
        // texture.
        Rlgl.TextureParameters(texture.Id, magFilter, filter);
        Rlgl.TextureParameters(texture.Id, minFilter, shrink);
    }

    public DeviceTexture CreateRenderTarget(int width, int height)
    {
        RenderTexture2D rt = RL.LoadRenderTexture(width, height);
        // Id is the colour texture, which draws can sample. Native keeps the whole render texture,
        // because BeginView needs its framebuffer id and DestroyTexture must unload all of it.
        return new DeviceTexture(width, height, true) { Id = rt.Texture.Id, Native = rt };
    }

    public void DestroyTexture(DeviceTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed)
        {
            return;
        }

        // Set before anything is released, so a second call returns early and Draw falls back to
        // the white texture for this one.
        texture.IsDestroyed = true;
        // Queued quads may still refer to the texture's id, so they are drawn before it is
        // released.
        Rlgl.DrawRenderBatchActive();
        if (texture.Native is RenderTexture2D rt)
        {
            RL.UnloadRenderTexture(rt);
        }
        else
        {
            Rlgl.UnloadTexture(texture.Id);
        }
    }

    public GlyphImage[]? RasterizeGlyphs(byte[] fontData, int pixelSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        ArgumentNullException.ThrowIfNull(codepoints);
        return GlyphBitmaps.ForAtlas(fontData, pixelSize, codepoints);
    }

    /// <summary>
    /// Opens a view, which EndView must close before shapes or text are drawn again. The order
    /// matters: what is owed to the window is settled first, then the target, the clears and the
    /// matrices follow.
    /// </summary>
    public void BeginView(in ViewSetup setup)
    {
        // The frame's clear can be dropped when this view paints every window pixel itself, by
        // clearing or by being marked as covered. In a 1280 x 720 window the viewport (0, 0, 1280,
        // 720) qualifies; one starting at x = 1 leaves a column bare, so the clear stays.
        bool coversWindow = setup.Target is null && (setup.ClearColor || setup.Covered) && setup.Viewport.x <= 0 && setup.Viewport.y <= 0
            && setup.Viewport.xMax >= RL.GetRenderWidth() && setup.Viewport.yMax >= RL.GetRenderHeight();
        if (coversWindow)
        {
            pendingClear = null;
        }

        // Must run before the framebuffer changes, or the window's clear would land in the render
        // target.
        FlushClear();
        // Shapes and text queued before the view belong to the old framebuffer and projection.
        Rlgl.DrawRenderBatchActive();
        stats?.View();
        view = setup;
        scissor = null;
        int targetHeight;
        if (setup.Target is { IsDestroyed: false, Native: RenderTexture2D rt })
        {
            Rlgl.EnableFramebuffer(rt.Id);
            targetHeight = rt.Texture.Height;
        }
        else
        {
            targetHeight = RL.GetRenderHeight();
        }

        _ = targetHeight;

        // Owed depth covers the whole window, so it is cleared before the scissor narrows to the viewport.
        bool toWindow = setup.Target is null;
        bool depthCleared = false;
        if (toWindow && setup.DepthTest && windowDepthOwed)
        {
            ClearDepth();
            windowDepthOwed = false;
            depthCleared = true;
        }

        Rect v = setup.Viewport;
        // Edges are rounded to whole pixels and the size is kept at one or more: x = 10.4 with
        // width = 99.7 gives 10 and 100, and a width of 0.3 rounds to 0 and is raised to 1.
        int x = (int)MathF.Round(v.x);
        int y = (int)MathF.Round(v.y);
        int w = Math.Max(1, (int)MathF.Round(v.width));
        int h = Math.Max(1, (int)MathF.Round(v.height));
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        // Clearing obeys the scissor, so the clears below touch only this viewport.
        Rlgl.Scissor(x, y, w, h);
        if (setup.ClearColor)
        {
            ClearColour(setup.Background);
            stats?.Cleared(w * (double)h);
        }

        // The window's depth still owed is cleared already as far as any reader can tell.
        if (setup.ClearDepth && !depthCleared && !(toWindow && windowDepthOwed))
        {
            ClearDepth();
        }

        // The vertices are in world space already, so the projection carries the whole transform
        // and the model-view stays identity. Transposing switches between the row-vector and
        // column-vector layouts.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(setup.WorldToClip));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        if (setup.DepthTest)
        {
            Rlgl.EnableDepthTest();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }
    }

    /// <summary>
    /// Queues one indexed triangle list. Scissor, program, uniforms, blend and texture are settled
    /// before the first vertex, because changing them can end the quad run. One or two indices left
    /// over at the end are ignored, and an index outside vertices throws.
    /// </summary>
    public void Draw(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawState state)
    {
        if (view is null || vertices.Length == 0 || indices.Length < 3)
        {
            return;
        }

        SetScissor(state.Scissor);
        Material? material = state.Material;
        Rendering.Shader? shader = material?.shader;
        uint program = 0;
        // Null for the default shader and also for one that failed to compile; both then take the
        // built-in path below.
        Raylib_cs.Shader? compiled = shader is not null && !shader.IsDefault ? Program(shader) : null;
        bool custom = compiled is not null;

        // Plain colour under the default shader would sample the white texture for every pixel; software GL
        // fills much faster without it, and colour times white is the colour.
        if (!custom && state.Texture is not { IsDestroyed: false })
        {
            // May be null as well; the draw then uses Raylib's default shader with the white
            // texture.
            compiled = ColourProgram();
        }

        if (compiled is { } p)
        {
            program = p.Id;
            if (program != boundProgram)
            {
                CloseQuads();
                Rlgl.DrawRenderBatchActive();
                RL.BeginShaderMode(p);
                boundProgram = program;
                // Forgetting the material makes the check below upload its uniforms to the newly
                // bound program.
                boundMaterial = null;
            }

            if (custom)
            {
                // Queued quads read uniforms only when the batch is flushed, so they must go out
                // before new values are set. EndView forgets the bound material, so the first
                // custom draw of the next view uploads again, globals included.
                if (!ReferenceEquals(material, boundMaterial) || material!.version != boundMaterialVersion)
                {
                    CloseQuads();
                    Rlgl.DrawRenderBatchActive();
                    ApplyUniforms(p, material!);
                    boundMaterial = material;
                    boundMaterialVersion = material!.version;
                }
            }
        }

        // Goes back to the default shader when this draw has no program of its own but the
        // previous one had.
        if (program == 0 && boundProgram != 0)
        {
            CloseQuads();
            Rlgl.DrawRenderBatchActive();
            RL.EndShaderMode();
            boundProgram = 0;
            boundMaterial = null;
        }

        // A custom shader can write an alpha of its own, so the Opaque flag switches blending off
        // only for the built-in programs.
        SetBlend(shader?.blendMode ?? Rendering.BlendMode.Alpha, state.Opaque && !custom);
        stats?.Drew(view.Value, state.Scissor ?? view.Value.Viewport, vertices, indices, state.ObjectName + " [" + (shader?.name ?? "default") + "]", !blendOff);
        uint texture = state.Texture is { IsDestroyed: false } t ? t.Id : WhiteTexture();

        // rlgl batches textured geometry as quads (new batch entries start in quad mode), so triangles go in
        // as quads: a pair (a, b, c) (a, c, d) becomes the quad a b c d, a lone triangle a degenerate one.
        // Draws with the same texture stay in one open quad run.
        if (!quadsOpen || texture != openTexture)
        {
            CloseQuads();
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            quadsOpen = true;
            openTexture = texture;
            // Shapes or text drawn since the last run may have changed rlgl's colour. Setting rlgl
            // and the cache to the same value makes it right to skip a vertex whose colour is 0.
            lastColor = 0;
            Rlgl.Color4ub(0, 0, 0, 0);
            lastUv2 = new Vector2(float.NaN);
        }

        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i];
            int b = indices[i + 1];
            int c = indices[i + 2];
            int d = c;
            // Indices 0 1 2 0 2 3 match here and give the quad 0 1 2 3, which rlgl splits back
            // into the same two triangles; i then skips the second one. Indices 0 1 2 3 4 5 do not
            // match and give 0 1 2 2 and 3 4 5 5.
            if (i + 5 < indices.Length && indices[i + 3] == a && indices[i + 4] == c)
            {
                d = indices[i + 5];
                i += 3;
            }

            Emit(vertices[a]);
            Emit(vertices[b]);
            Emit(vertices[c]);
            Emit(vertices[d]);
        }
    }

    // rlgl keeps the colour and normal as state applied to every vertex, so unchanged ones are not sent again.
    private void Emit(in DrawVertex v)
    {
        uint c = v.Rgba;
        if (c != lastColor)
        {
            // Red sits in the lowest byte: 0xFF0000FF is sent as 255, 0, 0, 255, an opaque red.
            Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            lastColor = c;
        }

        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        if (v.Uv2 != lastUv2)
        {
            Rlgl.Normal3f(v.Uv2.X, v.Uv2.Y, 0f);
            lastUv2 = v.Uv2;
        }

        // Must come last: this call stores the vertex with the colour, uv and normal that are
        // current at that moment.
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    // Opaque pixels replace what is under them, so blending them would only read the target for nothing.
    private void SetBlend(Rendering.BlendMode wanted, bool opaque)
    {
        // An additive draw adds to what is below it, so it needs blending even when it is marked
        // opaque.
        bool off = opaque && wanted == Rendering.BlendMode.Alpha;
        if (wanted == boundBlend && off == blendOff)
        {
            return;
        }

        CloseQuads();
        Rlgl.DrawRenderBatchActive();
        if (off != blendOff)
        {
            if (off)
            {
                Rlgl.DisableColorBlend();
            }
            else
            {
                Rlgl.EnableColorBlend();
            }

            blendOff = off;
        }

        if (wanted != boundBlend)
        {
            if (wanted == Rendering.BlendMode.Additive)
            {
                RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            }
            else
            {
                // Ending the mode returns to Raylib's alpha blending, which is used for every mode
                // except Additive.
                RL.EndBlendMode();
            }

            boundBlend = wanted;
        }
    }

    /// <summary>
    /// Ends the open run, if there is one, so that Begin and End stay paired however often this is
    /// called. It does not draw; callers flush the batch themselves.
    /// </summary>
    private void CloseQuads()
    {
        if (quadsOpen)
        {
            Rlgl.End();
            quadsOpen = false;
        }
    }

    public void EndView()
    {
        CloseQuads();
        // The last quads must be drawn while the view's target, program, scissor and depth test
        // are still in force.
        Rlgl.DrawRenderBatchActive();
        SetBlend(Rendering.BlendMode.Alpha, false);
        if (boundProgram != 0)
        {
            RL.EndShaderMode();
            boundProgram = 0;
            boundMaterial = null;
        }

        if (view is { Target: { IsDestroyed: false, Native: RenderTexture2D } })
        {
            Rlgl.DisableFramebuffer();
        }

        view = null;
        scissor = null;
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        int w = RL.GetRenderWidth();
        int h = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Restores pixel coordinates for rectangles and text: x runs from 0 to w, and y from 0 at
        // the top to h at the bottom.
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void SetScissor(Rect? wanted)
    {
        if (wanted == scissor)
        {
            return;
        }

        CloseQuads();
        Rlgl.DrawRenderBatchActive();
        scissor = wanted;
        // The only caller is Draw, which has checked that a view is open.
        Rect r = wanted ?? view!.Value.Viewport;
        // The origin is rounded down and the size up: x = 10.5 with width = 20.2 becomes 10 and
        // 21. A negative size, which GL would reject, becomes 0 and clips everything away.
        Rlgl.Scissor((int)MathF.Floor(r.xMin), (int)MathF.Floor(r.yMin), Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));
    }

    /// <summary>
    /// Fetches rlgl's own white texture on first use. It belongs to rlgl, so this class must not
    /// unload it.
    /// </summary>
    private uint WhiteTexture()
    {
        if (whiteTexture == 0)
        {
            whiteTexture = Rlgl.GetTextureIdDefault();
        }

        return whiteTexture;
    }

    private Raylib_cs.Shader? ColourProgram()
    {
        if (!colourProgramLoaded)
        {
            colourProgramLoaded = true;
            Raylib_cs.Shader s = RL.LoadShaderFromMemory(null, ColourFragmentSource);
            // When compiling fails, Raylib hands back its default shader, so that id counts as a
            // failure too.
            colourProgram = s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault() ? s : null;
            if (colourProgram is null)
            {
                Log.Warning("The plain colour shader does not compile; plain colours are drawn with the default shader");
            }
        }

        return colourProgram;
    }

    private Raylib_cs.Shader? Program(Rendering.Shader shader)
    {
        if (programs.TryGetValue(shader.name, out Raylib_cs.Shader? cached))
        {
            return cached;
        }

        Raylib_cs.Shader s = RL.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        Raylib_cs.Shader? result = s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault() ? s : null;
        if (result is null)
        {
            Log.Error("The shader \"" + shader.name + "\" does not compile; drawing with " + Rendering.Shader.DefaultName);
        }

        // Failures are stored as well, so a broken shader is compiled and reported once, not at
        // each draw.
        programs[shader.name] = result;
        return result;
    }

    /// <summary>
    /// Globals are set first and the material's values after them, so a material overrides a global
    /// of the same name. The caller has flushed the batch and bound the program.
    /// </summary>
    private void ApplyUniforms(Raylib_cs.Shader program, Material material)
    {
        foreach (KeyValuePair<string, float> p in Rendering.Shader.GlobalFloatValues)
        {
            SetFloat(program, p.Key, p.Value);
        }

        foreach (KeyValuePair<string, Vector4> p in Rendering.Shader.GlobalVectorValues)
        {
            SetVector(program, p.Key, p.Value);
        }

        foreach (KeyValuePair<string, float> p in material.Floats)
        {
            SetFloat(program, p.Key, p.Value);
        }

        foreach (KeyValuePair<string, Vector4> p in material.Vectors)
        {
            SetVector(program, p.Key, p.Value);
        }

        // Slot 0 belongs to the batch's own texture, so the extra ones take 1 to 7.
        int slot = 1;
        foreach (KeyValuePair<string, TextureProperty> p in material.Textures)
        {
            // Packed as scale x, scale y, offset x, offset y. It is sent before the skip below, so
            // the main texture gets its scale and offset too.
            SetVector(program, p.Key + "_ST", new Vector4(p.Value.Scale, p.Value.Offset.X, p.Value.Offset.Y));
            if (p.Key == Material.MainTexProperty || slot > 7)
            {
                continue;
            }

            int loc = Location(program, p.Key);
            // A texture the program does not declare uses up no slot.
            if (loc < 0)
            {
                continue;
            }

            uint id = p.Value.Texture?.DeviceTexture is { IsDestroyed: false } dt ? dt.Id : WhiteTexture();
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(id);
            // Later texture calls bind to the active slot; leaving this one active would let them
            // replace the texture just bound.
            Rlgl.ActiveTextureSlot(0);
            unsafe
            {
                // A sampler uniform takes the slot number, not the texture's id.
                int unit = slot;
                RL.SetShaderValue(program, loc, &unit, ShaderUniformDataType.Sampler2D);
            }

            slot++;
        }
    }

    private void SetFloat(Raylib_cs.Shader program, string name, float value)
    {
        int loc = Location(program, name);
        if (loc >= 0)
        {
            RL.SetShaderValue(program, loc, value, ShaderUniformDataType.Float);
        }
    }

    private void SetVector(Raylib_cs.Shader program, string name, Vector4 value)
    {
        int loc = Location(program, name);
        if (loc >= 0)
        {
            RL.SetShaderValue(program, loc, value, ShaderUniformDataType.Vec4);
        }
    }

    private int Location(Raylib_cs.Shader program, string name)
    {
        if (!locations.TryGetValue((program.Id, name), out int loc))
        {
            loc = RL.GetShaderLocation(program, name);
            locations[(program.Id, name)] = loc;
        }

        return loc;
    }
}
