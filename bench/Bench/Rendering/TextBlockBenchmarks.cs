/*
 * Measures the cost of a frame in which only the coloured range of a text mesh changes. Setup
 * builds an engine on headless backends, a camera and one wrapped text mesh, then stores each
 * word's character range. AdvanceHighlight needs all of that in place: it takes the range at the
 * current index, recolours it and steps the engine. The index lives in a field, so the highlight
 * carries on from one operation to the next. SilentDevice sits between the engine and the headless
 * device, passing on texture creation and text measuring while dropping drawing.
 */
using BenchmarkDotNet.Attributes;
using Fablet.Components;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Bench.Rendering;

/// <summary>
/// A 300-word narrated text block, wrapped once, then one frame per operation while the lit word moves on:
/// the highlight range advances a word, and the engine steps and draws the block (glyph quads laid out from the
/// layout, placed on pixels and cut to the box) through the headless device with its recording switched off.
/// "Allocated" must read 0 B: a frame that only moves the highlight makes no garbage.
/// </summary>
[MemoryDiagnoser]
public class TextBlockBenchmarks
{
    private Engine? engine;
    private TextMesh? mesh;
    /// <summary>
    /// Start is inclusive and End exclusive, both as character offsets into the mesh's plainText.
    /// </summary>
    private (int Start, int End)[] words = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        var backends = new BackendSet(new HeadlessWindow(1280, 800), new SilentDevice(), new HeadlessInputDevice());
        engine = new Engine(new EngineOptions { Backends = backends });
        var cam = new SceneObject("Camera");
        cam.transform.localPosition = new System.Numerics.Vector3(0, 0, -50);
        Camera c = cam.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = 14.625f;
        var go = new SceneObject("Text");
        go.transform.localPosition = new System.Numerics.Vector3(-18, 13, 0);
        mesh = go.AddComponent<TextMesh>();
        mesh.font = Font.Default;
        mesh.fontSize = 40;
        mesh.characterSize = SmartTextMesh.MEASURE_CHARACTER_SIZE;
        string[] vocabulary = ["little", "bear", "walks", "into", "the", "tall", "green", "forest", "and", "finds", "sweet", "honey"];
        // The 12 vocabulary words repeat 25 times to give 300, so the text is the same on every
        // run.
        string text = string.Join(' ', Enumerable.Range(0, 300).Select(i => vocabulary[i % vocabulary.Length]));
        // Wrapping happens while the measuring character size is set; the size used for drawing
        // replaces it only afterwards, so keep this order.
        mesh.text = SmartTextMesh.Wrap(mesh, text, 18f);
        mesh.characterSize = SmartTextMesh.WRAPPED_CHARACTER_SIZE;
        // Added to the object's position of (-18, 13), this box is centred on the origin: x from
        // -19.5 to 19.5, y from -13 to 13.
        mesh.clipRect = Rect.MinMaxRect(-1.5f, -26f, 37.5f, 0f);
        // Read after wrapping, so that the offsets found below belong to the text the mesh now
        // holds.
        string plain = mesh.plainText;
        var list = new List<(int, int)>();
        for (int i = 0; i < plain.Length; i++)
        {
            // A word starts at a non-space character that is first or follows whitespace: "little
            // bear" gives (0, 6) and (7, 11).
            if (!char.IsWhiteSpace(plain[i]) && (i == 0 || char.IsWhiteSpace(plain[i - 1])))
            {
                int end = i;
                while (end < plain.Length && !char.IsWhiteSpace(plain[end]))
                {
                    end++;
                }

                list.Add((i, end));
            }
        }

        words = [.. list];
        Console.WriteLine("// " + words.Length + " words on " + mesh.LineCount + " lines");
        // One frame is stepped here so that first-frame work stays out of the measured operations.
        engine.Step(1f / 60f);
    }

    [Benchmark(Description = "300-word block: highlight a word, step and draw")]
    public void AdvanceHighlight()
    {
        (int start, int end) = words[next];
        // Returns to the first word after the last: with 300 words, 299 is followed by 0.
        next = (next + 1) % words.Length;
        mesh!.SetColorRange(start, end, Color.red);
        engine!.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine?.Dispose();

    // The headless device without its draw recording: the benchmark measures the text's own work.
    private sealed class SilentDevice : IGraphicsDevice
    {
        private readonly HeadlessGraphicsDevice inner = new();

        public GraphicsDeviceInfo Info => inner.Info;

        public void BeginFrame()
        {
        }

        public void Clear(Color color)
        {
        }

        public void FillRectangle(Rect rect, Color color)
        {
        }

        public void DrawText(string text, System.Numerics.Vector2 position, float size, Color color)
        {
        }

        public float MeasureText(string text, float size) => inner.MeasureText(text, size);

        public bool CaptureScreen(string path) => false;

        public byte[]? ReadScreenPixels(out int width, out int height)
        {
            // Out parameters must be set even when there is no image, so the size is 0 by 0 beside
            // the null.
            width = height = 0;
            return null;
        }

        public void EndFrame()
        {
        }

        public DeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureSampling sampling) => inner.CreateTexture(width, height, rgba, sampling);

        public DeviceTexture CreateSingleChannelTexture(int width, int height, TextureSampling sampling) => inner.CreateSingleChannelTexture(width, height, sampling);

        public void UpdateTexture(DeviceTexture texture, ReadOnlySpan<byte> pixels)
        {
        }

        public void SetSampling(DeviceTexture texture, TextureSampling sampling)
        {
        }

        public DeviceTexture CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

        public void DestroyTexture(DeviceTexture texture)
        {
        }

        public GlyphAtlas? CreateGlyphAtlas(byte[] fontData, int pixelSize, int[] codepoints) => null;

        public void BeginView(in ViewSetup view)
        {
        }

        public void Draw(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in DrawState state)
        {
        }

        public void EndView()
        {
        }
    }
}
