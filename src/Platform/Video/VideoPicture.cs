using System.Numerics;
using Platform.Backends;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Video;

/// <summary>
/// The picture of a clip on the device. A decoded 4:2:0 frame goes up as three single-channel textures (luma at
/// full size, the chroma planes at half) and one pass of the "Fablet/VideoYuv" shader turns them into RGB in
/// <see cref="Texture"/>, an ordinary RGBA render texture that any material can show as its main texture.
/// </summary>
internal sealed class VideoPicture
{
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    private readonly Engine engine;
    private readonly PlaneTexture luma;
    private readonly PlaneTexture u;
    private readonly PlaneTexture v;
    private readonly Material conversion;
    private readonly DrawVertex[] quad;
    private readonly string name;

    public VideoPicture(Engine engine, VideoInfo info, string name)
    {
        this.engine = engine;
        this.name = name;
        Layout = info.Layout;
        Conversion = YuvToRgb.For(info.ColorMatrix, info.FullRange);
        luma = new PlaneTexture(Layout.Width, Layout.Height) { name = name + " Y" };
        u = new PlaneTexture(Layout.ChromaWidth, Layout.ChromaHeight) { name = name + " U" };
        v = new PlaneTexture(Layout.ChromaWidth, Layout.ChromaHeight) { name = name + " V" };
        Texture = new RenderTexture(Layout.Width, Layout.Height) { name = name };
        conversion = new Material(Shader.Find(Shader.VideoYuvName)) { name = name + " YUV" };
        conversion.SetTexture("_UTex", u);
        conversion.SetTexture("_VTex", v);
        conversion.SetVector("_YuvToR", Conversion.Red);
        conversion.SetVector("_YuvToG", Conversion.Green);
        conversion.SetVector("_YuvToB", Conversion.Blue);

        // The planes' first row is the picture's top, the render texture's first row its bottom: the quad covers
        // the whole target in clip space and samples the planes upside down.
        uint white = DrawVertex.Pack(1f, 1f, 1f, 1f);
        quad =
        [
            new DrawVertex(new Vector3(-1f, -1f, 0f), new Vector2(0f, 1f), Vector2.Zero, white),
            new DrawVertex(new Vector3(1f, -1f, 0f), new Vector2(1f, 1f), Vector2.Zero, white),
            new DrawVertex(new Vector3(1f, 1f, 0f), new Vector2(1f, 0f), Vector2.Zero, white),
            new DrawVertex(new Vector3(-1f, 1f, 0f), new Vector2(0f, 0f), Vector2.Zero, white),
        ];
    }

    public YuvLayout Layout { get; }

    /// <summary>The rows the shader converts with (the same ones <see cref="YuvToRgb.Convert"/> uses).</summary>
    public YuvToRgb Conversion { get; }

    /// <summary>The RGB picture, bottom row first like every texture.</summary>
    public RenderTexture Texture { get; }

    /// <summary>Sends one frame's planes to the device and converts them into <see cref="Texture"/>.</summary>
    public void Show(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < Layout.FrameBytes || Texture.IsDestroyed)
        {
            return;
        }

        luma.Upload(frame[..Layout.LumaBytes]);
        u.Upload(frame.Slice(Layout.UOffset, Layout.ChromaBytes));
        v.Upload(frame.Slice(Layout.VOffset, Layout.ChromaBytes));

        IGraphicsDevice device = engine.Backends.Graphics;
        DeviceTexture? target = Texture.DeviceTexture;
        DeviceTexture? source = luma.DeviceTexture;
        if (target is null || source is null)
        {
            return;
        }

        device.BeginView(new ViewSetup(name, target, new Rect(0, 0, Layout.Width, Layout.Height), Matrix4x4.Identity, false, false, Color.clear));
        device.Draw(quad, QuadIndices, new DrawState(conversion, source, null, name, 0));
        device.EndView();
    }

    /// <summary>Frees the planes, the conversion and the picture.</summary>
    public void Destroy()
    {
        EngineObject.Destroy(luma);
        EngineObject.Destroy(u);
        EngineObject.Destroy(v);
        EngineObject.Destroy(conversion);
        EngineObject.Destroy(Texture);
    }
}
