/*
 * Checks cameras, renderers, materials, textures and meshes against an engine running on a
 * headless device. Each test gets its own EngineFixture, because xUnit makes a new instance of the
 * class for every test and disposes it afterwards. Tests of drawing create objects with NewCamera
 * and NewQuad, call f.Step() to run a frame, and read f.Graphics for what was drawn. The decoding,
 * material and camera-maths tests look at returned values and need no frame.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Backends;
using Platform.Core;
using Platform.Rendering;
using Platform.Tests.Core;

namespace Platform.Tests.Rendering;

public sealed class RenderingTests : IDisposable
{
    // A 2 × 2 PNG: top row red, green; bottom row blue, white (half transparent).
    private const string TinyPng =
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAE0lEQVR4nGP4z8DwHwyBNAg0AABJSQl4KKDbdwAAAABJRU5ErkJggg==";

    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Spans 2 × 2 units around the origin with 4 vertices and 6 indices; tests below check these
    /// numbers.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh();
        m.vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        m.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>
    /// Looks at the quads at z = 0 from 10 units away. Bit n of the mask admits layer n, and the
    /// default of -1 has every bit set, so it admits all layers.
    /// </summary>
    private static Camera NewCamera(string name, float depth, int mask = -1)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(0, 0, -10);
        Camera c = o.AddComponent<Camera>();
        c.depth = depth;
        c.cullingMask = mask;
        return c;
    }

    private static MeshRenderer NewQuad(string name, int order, int layer = 0, Material? material = null)
    {
        var o = new SceneObject(name) { layer = layer };
        o.AddComponent<MeshFilter>().mesh = Quad();
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.sortingOrder = order;
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void CamerasDrawByDepthAndRenderersBySortingOrderThenStably()
    {
        // The mask 1 << 3 admits only layer 3, where hud is, and the mask 1 only layer 0. Back is
        // made second but has the lower depth, so it draws first. Quads a and c share order 1 and
        // keep the order they were made in, while b, made before them, has order 2 and goes last.
        NewCamera("Front", 5, mask: 1 << 3);
        NewCamera("Back", -1, mask: 1);
        NewQuad("b", 2);
        NewQuad("a", 1);
        NewQuad("c", 1);
        NewQuad("hud", 0, layer: 3);
        NewQuad("disabled", 0).enabled = false;
        f.Step();
        var draws = f.Graphics.LastFrameDraws.Select(d => d.View + ":" + d.ObjectName).ToArray();
        Assert.Equal(["Back:a", "Back:c", "Back:b", "Front:hud"], draws);
        Assert.Equal(["Back", "Front"], f.Graphics.LastFrameViews.Select(v => v.Name));
    }

    [Fact]
    public void MaterialsCarryTheirTextureAndShaderToTheDevice()
    {
        NewCamera("Cam", 0);
        var tex = new Texture2D(4, 4) { name = "Checker" };
        // The second argument makes the texture unreadable after the upload, hence the empty
        // pixels checked below.
        tex.Apply(false, true);
        var m = new Material(Shader.Default) { name = "Mat", mainTexture = tex };
        NewQuad("q", 0, material: m);
        f.Step();
        RecordedDraw d = Assert.Single(f.Graphics.LastFrameDraws);
        Assert.Equal(("Mat", "Fablet/Default", "Checker", 4, 6), (d.Material, d.Shader, d.Texture, d.VertexCount, d.IndexCount));
        Assert.False(tex.isReadable);
        Assert.Empty(tex.GetPixels32());
    }

    [Fact]
    public void UnknownShaderLogsAndFallsBackToTheDefault()
    {
        var lines = new List<string>();
        void Watch(LogLevel l, string s) => lines.Add(s);
        // The event is static and outlives the test, so the handler is removed in finally even
        // when an assertion fails. A named function lets += and -= refer to the same handler.
        Log.LineWritten += Watch;
        try
        {
            var m = new Material("Fablet/NoSuchShader");
            Assert.Equal(Shader.DefaultName, m.shader.name);
        }
        finally
        {
            Log.LineWritten -= Watch;
        }

        Assert.Contains("Shader not found: Fablet/NoSuchShader", lines);
    }

    [Fact]
    public void MaterialCopiesAndPropertyCopyKeepValuesApart()
    {
        var a = new Material(Shader.Default);
        a.SetFloat("_Opacity", 0.5f);
        a.SetColor("_HighlightColor", Color.red);
        a.SetTextureScale("_TextTex", new Vector2(0.5f, 1f));
        var b = new Material(a);
        b.SetFloat("_Opacity", 1f);
        Assert.Equal(0.5f, a.GetFloat("_Opacity"));
        Assert.Equal(Color.red, b.GetColor("_HighlightColor"));
        // c starts from another shader: copying must bring a's values over and leave that shader
        // alone. a never set its main colour, so c's is still white.
        var c = new Material(Shader.Find("Fablet/Grayscale"));
        c.CopyPropertiesFromMaterial(a);
        Assert.Equal("Fablet/Grayscale", c.shader.name);
        Assert.Equal(new Vector2(0.5f, 1f), c.GetTextureScale("_TextTex"));
        Assert.Equal(Color.white, c.color);
    }

    [Fact]
    public void PngDecodesWithBottomRowFirst()
    {
        // PNG stores the top row first, while y = 0 is the bottom row here, so the file's first
        // pixel, red, is found at (0, 1).
        Texture2D? t = Texture2D.FromImageBytes(Convert.FromBase64String(TinyPng), readable: true);
        Assert.NotNull(t);
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 1));
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel32(1, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 128), t.GetPixel32(1, 0));
    }

    [Fact]
    public async Task PicturesDecodedOnWorkerThreadsUploadOnTheMainThreadWithMipmapsWhenAsked()
    {
        byte[] png = Convert.FromBase64String(TinyPng);
        // After the await the test may continue on another thread, which is why the engine is made
        // current before anything is uploaded.
        DecodedImage?[] decoded = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => DecodedImage.DecodeAsync(png, "tiny")));

        // The test goes on as the main thread would: with its engine.
        f.Engine.MakeCurrent();
        // Pixels runs row by row from the bottom, so index 2 in a picture 2 wide is (0, 1), the
        // red texel.
        Assert.All(decoded, d => Assert.Equal(new Color32(255, 0, 0, 255), d!.Pixels[2]));
        Assert.Null(DecodedImage.Decode([1, 2, 3], out string? error));
        Assert.False(string.IsNullOrEmpty(error));

        int uploads = f.Graphics.TexturesUploaded;
        Texture2D cover = Texture2D.FromDecoded(decoded[0]!, mipChain: true, name: "cover");
        Assert.Equal((2, 2, 2), (cover.width, cover.height, cover.mipmapCount));
        Assert.False(cover.isReadable);
        Assert.Equal(uploads + 1, f.Graphics.TexturesUploaded);
        Assert.Equal(new TextureSampling(false, true, Mipmaps: true), cover.DeviceTexture!.Native);

        // Apply honours its mipmap argument: a plain texture gets its chain when asked.
        var drawn = new Texture2D(64, 16);
        drawn.Apply();
        Assert.Equal((1, false), (drawn.mipmapCount, ((TextureSampling)drawn.DeviceTexture!.Native!).Mipmaps));
        // 64 × 16 halves down to 1 × 1 in seven levels, with widths 64, 32, 16, 8, 4, 2 and 1; the
        // height stays at 1 from the fifth level on.
        drawn.Apply(updateMipmaps: true);
        Assert.Equal((7, true), (drawn.mipmapCount, ((TextureSampling)drawn.DeviceTexture!.Native!).Mipmaps));
        drawn.filterMode = FilterMode.Point;
        Assert.Equal(new TextureSampling(false, false, Mipmaps: true), drawn.DeviceTexture!.Native);
    }

    [Fact]
    public void JpegDecodesToItsSize()
    {
        string dir = Path.Combine(f.Root, "jpeg");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "red.jpg");
        // Needs the convert command on the path. Waiting for its exit makes sure the file is
        // complete before it is read.
        using (var p = System.Diagnostics.Process.Start("convert", ["-size", "8x6", "xc:#ff0000", path]))
        {
            p!.WaitForExit();
        }

        Texture2D? t = Texture2D.FromImageBytes(File.ReadAllBytes(path), readable: true);
        Assert.NotNull(t);
        Assert.Equal((8, 6), (t.width, t.height));
        Color32 c = t.GetPixel32(3, 3);
        // JPEG is lossy, so the red need only be close.
        Assert.True(c.r > 240 && c.g < 20 && c.b < 20, c.ToString());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void DamagedImageBytesGiveNoTexture(byte[] bytes) => Assert.Null(Texture2D.FromImageBytes(bytes));

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 30f, -20f)]
    [InlineData(false, 10f, 45f)]
    public void ScreenAndWorldPointsRoundTrip(bool ortho, float yaw, float pitch)
    {
        Camera cam = NewCamera("Cam", 0);
        cam.orthographic = ortho;
        cam.transform.position = new Vector3(1, 2, -10);
        cam.transform.eulerAngles = new Vector3(pitch, yaw, 0);
        // z is the depth in front of the camera. It has to be given, as a pixel alone stands for a
        // whole ray of points.
        var screen = new Vector3(300, 500, 7);
        Vector3 world = cam.ScreenToWorldPoint(screen);
        Vector3 back = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, back.X, 2);
        Assert.Equal(screen.Y, back.Y, 2);
        Assert.Equal(screen.Z, back.Z, 2);

        // A point at any distance along the ray must land on the same pixel; 5 is one sample. The
        // direction has length 1, so that distance is in world units.
        cam.GetScreenRay(new Vector3(300, 500, 0), out Vector3 origin, out Vector3 dir);
        Vector3 along = origin + (dir * 5f);
        Vector3 s = cam.WorldToScreenPoint(along);
        Assert.Equal(300f, s.X, 2);
        Assert.Equal(500f, s.Y, 2);
        Assert.Equal(1f, dir.Length(), 4);
    }

    [Fact]
    public void OrthographicCameraMapsItsViewToTheScreen()
    {
        Camera cam = NewCamera("Cam", 0);
        cam.orthographicSize = 4f;
        cam.transform.position = new Vector3(0, 0, -10);
        // orthographicSize is half the view's height, and the width follows the 1280 × 800 screen:
        // 4 × 1.6 = 6.4. So (6.4, 4) is the top right corner, and the resulting z is the 10 units
        // from the camera.
        Vector3 topRight = cam.WorldToScreenPoint(new Vector3(4f * 1280f / 800f, 4f, 0f));
        Assert.Equal(1280f, topRight.X, 2);
        Assert.Equal(800f, topRight.Y, 2);
        Assert.Equal(10f, topRight.Z, 3);
        // The rect is in fractions of the screen: half of 1280 gives both x and width 640.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(640, 0, 640, 800), cam.pixelRect);
    }

    [Fact]
    public void DestroyedTexturesLeaveTheDevice()
    {
        int before = f.Graphics.LiveTextures;
        var t = new Texture2D(2, 2);
        t.Apply();
        Assert.Equal(before + 1, f.Graphics.LiveTextures);
        // A frame is run before the check, so the removal may wait until then.
        EngineObject.Destroy(t);
        f.Step();
        Assert.True(t.IsDestroyed);
        Assert.Equal(before, f.Graphics.LiveTextures);
    }

    [Fact]
    public void MeshBoundsAndBadIndices()
    {
        Mesh m = Quad();
        m.RecalculateBounds();
        Assert.Equal(new Vector3(2, 2, 0), m.bounds.size);
        // The fourth index does not complete a triangle and is dropped. Writing to submesh 1 makes
        // the count two.
        m.SetTriangles([0, 1, 2, 3], 1);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal([0, 1, 2], m.GetTriangles(1));
        NewCamera("Cam", 0);
        var o = new SceneObject("bad");
        // Index 9 is beyond the four vertices, so the mesh must not reach the device at all.
        m.triangles = [0, 1, 9];
        o.AddComponent<MeshFilter>().mesh = m;
        o.AddComponent<MeshRenderer>();
        f.Step();
        Assert.Empty(f.Graphics.LastFrameDraws);
    }
}
