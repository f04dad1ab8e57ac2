/*
 * Sends small frames of rectangles through an OverdrawCuller and reads what arrives at the
 * headless device behind it, in LastFrameDraws and LastFrameViews. All tests but the one with an
 * upload in mid-frame hand Frame a list of Quads in drawing order; it opens a frame and a view,
 * turns each Quad into vertices with Draw, and closes both before anything is checked. Draws are
 * recognised by name, so names within a frame must differ. Textures are created through the culler
 * as well, so their pixels pass through it.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;
using Platform.Tests.Core;

namespace Platform.Tests.Rendering;

/// <summary>
/// The culler hands the device the same draws in the same order, less only those nothing of which would be seen,
/// and marks as opaque only draws whose every pixel is.
/// </summary>
public sealed class OverdrawCullerTests : IDisposable
{
    /// <summary>
    /// The view's projection and the window rectangle share this size, so one unit in a Quad is one
    /// pixel.
    /// </summary>
    private const int W = 400;
    private const int H = 300;
    private static readonly Rect Window = new(0, 0, W, H);

    // Materials belong to an engine.
    private readonly EngineFixture f = new();
    private readonly HeadlessGraphicsDevice device = new();
    private readonly OverdrawCuller culler;
    private readonly DeviceTexture opaquePicture;
    private readonly DeviceTexture clearCornerPicture;

    public OverdrawCullerTests()
    {
        culler = new OverdrawCuller(device);
        opaquePicture = culler.CreateTexture(2, 2, Pixels(2, 2, 255), default);
        opaquePicture.Name = "opaque";
        byte[] corner = Pixels(2, 2, 255);
        // Byte 3 is the alpha of the first pixel, so one texel of the four is fully clear.
        corner[3] = 0;
        clearCornerPicture = culler.CreateTexture(2, 2, corner, default);
        clearCornerPicture.Name = "clear corner";
    }

    public void Dispose() => f.Dispose();

    /// <summary>One draw of a case: a name, a rectangle in window pixels (bottom-left origin) and how it is painted.</summary>
    public sealed record Quad(string Name, Rect Rect, string Paint = "picture", Rect? Scissor = null, float Turn = 0f);

    private static Rect R(float x, float y, float w, float h) => new(x, y, w, h);

    /// <summary>
    /// Each row is a reason, the quads in drawing order and the names that should reach the device.
    /// In the second row the card begins at x = 30, ten pixels left of the panel. In the scissor
    /// row the panel reaches only to x = 140, so it covers "in" (60 to 80) but not "out" (150 to
    /// 170). The tilted quad does lie over all of its small card, yet the card must stay, because a
    /// turned quad is not counted as cover.
    /// </summary>
    public static TheoryData<string, Quad[], string[]> Cases => new()
    {
        { "a quad wholly under a later opaque one is left out", [new("card", R(50, 50, 100, 100)), new("panel", R(40, 40, 200, 200))], ["panel"] },
        { "a quad sticking out of the later opaque one stays", [new("card", R(30, 50, 100, 100)), new("panel", R(40, 40, 200, 200))], ["card", "panel"] },
        { "a half-transparent cover hides nothing", [new("card", R(50, 50, 100, 100)), new("veil", R(40, 40, 200, 200), "veil")], ["card", "veil"] },
        { "a picture with one clear texel hides nothing", [new("card", R(50, 50, 100, 100)), new("frame", R(40, 40, 200, 200), "clear corner")], ["card", "frame"] },
        { "a shader of its own hides nothing", [new("card", R(50, 50, 100, 100)), new("glow", R(40, 40, 200, 200), "shader")], ["card", "glow"] },
        { "a turned opaque quad hides nothing", [new("card", R(90, 90, 20, 20)), new("tilted", R(40, 40, 120, 120), Turn: 0.3f)], ["card", "tilted"] },
        { "an opaque quad clipped by its scissor hides only inside it", [new("in", R(60, 60, 20, 20)), new("out", R(150, 60, 20, 20)), new("panel", R(40, 40, 200, 200), Scissor: R(40, 40, 100, 100))], ["out", "panel"] },
        { "what lies outside its clip or the window is left out", [new("scrolled", R(10, 10, 50, 50), Scissor: R(100, 100, 50, 50)), new("offscreen", R(W + 10, 10, 50, 50)), new("seen", R(10, 10, 50, 50))], ["seen"] },
        { "only the covered draws go, the others keep their order", [new("a", R(10, 10, 30, 30)), new("b", R(60, 60, 30, 30)), new("c", R(300, 200, 50, 50), "veil"), new("panel", R(0, 0, 150, 150)), new("d", R(70, 70, 10, 10), "veil")], ["c", "panel", "d"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CoveredDrawsAreLeftOutAndTheRestKeepTheirOrder(string why, Quad[] quads, string[] expected)
    {
        _ = why;
        Frame(quads);
        Assert.Equal(expected, device.LastFrameDraws.Select(d => d.ObjectName));

        // What is handed on is exactly what came in.
        foreach (RecordedDraw d in device.LastFrameDraws)
        {
            Quad q = quads.Single(q => q.Name == d.ObjectName);
            Assert.Equal(q.Scissor, d.Scissor);
            // Only the two picture paints carry a texture; the others must arrive with none.
            Assert.Equal(q.Paint switch { "picture" => "opaque", "clear corner" => "clear corner", _ => null }, d.Texture);
        }
    }

    [Fact]
    public void OnlyDrawsWhoseEveryPixelIsOpaqueAreMarkedOpaque()
    {
        // The quads start 20 apart and are 10 wide, so none covers another and all five arrive.
        Frame(
        [
            new("picture", R(0, 0, 10, 10)),
            new("plain", R(20, 0, 10, 10), "plain"),
            new("veil", R(40, 0, 10, 10), "veil"),
            new("clear corner", R(60, 0, 10, 10), "clear corner"),
            new("shader", R(80, 0, 10, 10), "shader"),
        ]);
        Assert.Equal(
            [("picture", true), ("plain", true), ("veil", false), ("clear corner", false), ("shader", false)],
            device.LastFrameDraws.Select(d => (d.ObjectName, d.Opaque)));
    }

    [Fact]
    public void AFullWindowOpaquePictureTakesThePlaceOfTheClear()
    {
        // The picture fills the window exactly and overwrites whatever a clear would write, so the
        // clear can be dropped. The bird comes after it and stays.
        Frame([new("under", R(10, 10, 50, 50)), new("page", Window), new("bird", R(10, 10, 50, 50), "veil")], clear: true);
        ViewSetup view = Assert.Single(device.LastFrameViews);
        Assert.True(view.Covered);
        Assert.False(view.ClearColor);
        Assert.Equal(["page", "bird"], device.LastFrameDraws.Select(d => d.ObjectName));
    }

    [Fact]
    public void AFullWindowPlainColourBecomesTheClear()
    {
        // The background overhangs the window by 5 pixels on each side. It has one opaque colour,
        // so it is turned into the view's clear, although the view asked for none, and its draw
        // disappears.
        Frame([new("background", R(-5, -5, W + 10, H + 10), "plain"), new("card", R(10, 10, 50, 50))]);
        ViewSetup view = Assert.Single(device.LastFrameViews);
        Assert.True(view.ClearColor);
        Assert.True(view.Covered);
        // Compared packed, because the colour travelled in the vertices as a packed uint and its
        // floats need not come back exactly.
        Assert.Equal(Packed(Plain), Packed(view.Background));
        Assert.Equal(["card"], device.LastFrameDraws.Select(d => d.ObjectName));
    }

    [Fact]
    public void ABackgroundThatDoesNotFillTheWindowLeavesTheClear()
    {
        // The bottom ten rows of the window stay uncovered, so the black clear is still needed
        // there.
        Frame([new("background", R(0, 10, W, H - 10), "plain"), new("card", R(10, 10, 50, 50))], clear: true);
        ViewSetup view = Assert.Single(device.LastFrameViews);
        Assert.True(view.ClearColor);
        Assert.False(view.Covered);
        Assert.Equal(Color.black, view.Background);
        Assert.Equal(["background", "card"], device.LastFrameDraws.Select(d => d.ObjectName));
    }

    [Fact]
    public void DepthTestedViewsAreHandedOnAsTheyCome()
    {
        // With a depth test the later draw is not necessarily in front, so order alone cannot show
        // that the panel hides the card, and both the draws and the clear must stay.
        Frame([new("card", R(50, 50, 100, 100)), new("panel", Window, "plain")], clear: true, depthTest: true);
        Assert.Equal(["card", "panel"], device.LastFrameDraws.Select(d => d.ObjectName));
        Assert.True(device.LastFrameViews[0].ClearColor);
        Assert.False(device.LastFrameViews[0].Covered);
    }

    [Fact]
    public void ATextureChangeBetweenDrawsKeepsTheDrawBeforeIt()
    {
        // The card is drawn with the texture as it was before the upload, so a later panel may not hide it behind
        // the device's back: the device gets the card before the upload and the panel after it.
        culler.BeginFrame();
        culler.BeginView(View());
        Draw(new("card", R(50, 50, 100, 100)));
        // The upload must be counted while the view is still open, so it cannot be held back until
        // EndFrame. Without it the panel would remove the card, as in the first row of Cases.
        int uploads = device.TexturesUploaded;
        culler.UpdateTexture(opaquePicture, Pixels(2, 2, 255));
        Assert.Equal(uploads + 1, device.TexturesUploaded);
        Draw(new("panel", R(40, 40, 200, 200)));
        culler.EndView();
        culler.EndFrame();
        Assert.Equal(["card", "panel"], device.LastFrameDraws.Select(d => d.ObjectName));
    }

    private static readonly Color Plain = new(0.2f, 0.4f, 0.6f);

    /// <summary>
    /// Runs one whole frame with one view. The results are read only after EndFrame, since a later
    /// draw can decide whether an earlier one is handed on.
    /// </summary>
    private void Frame(Quad[] quads, bool clear = false, bool depthTest = false)
    {
        culler.BeginFrame();
        culler.Clear(Color.black);
        culler.BeginView(View(clear, depthTest));
        foreach (Quad q in quads)
        {
            Draw(q);
        }

        culler.EndView();
        culler.EndFrame();
    }

    private static ViewSetup View(bool clear = false, bool depthTest = false) =>
        new("View", null, Window, RenderSystem.ScreenOrtho(W, H), clear, clear, Color.black, depthTest);

    /// <summary>
    /// Builds one quad from its paint, corners and scissor. An unknown paint throws, so a misspelt
    /// case fails instead of testing something else.
    /// </summary>
    private void Draw(Quad q)
    {
        (Color colour, DeviceTexture? texture, Material? material) = q.Paint switch
        {
            "picture" => (Color.white, opaquePicture, (Material?)null),
            "clear corner" => (Color.white, clearCornerPicture, null),
            "plain" => (Plain, null, null),
            "veil" => (new Color(0f, 0f, 0f, 0.5f), null, null),
            "shader" => (Color.white, null, new Material(Shader.Register("Tests/Glow", null, "void main() {}"))),
            _ => throw new ArgumentException(q.Paint),
        };
        Vector2 centre = q.Rect.center;
        // Turns a corner around the centre by Turn radians; zero leaves it in place. In the tilted
        // case, corner (40, 40) turned around (100, 100) by 0.3 goes to about (60.4, 24.9).
        Vector2 Corner(float x, float y)
        {
            Vector2 d = new Vector2(x, y) - centre;
            return centre + new Vector2((d.X * MathF.Cos(q.Turn)) - (d.Y * MathF.Sin(q.Turn)), (d.X * MathF.Sin(q.Turn)) + (d.Y * MathF.Cos(q.Turn)));
        }

        uint rgba = DrawVertex.Pack(colour.r, colour.g, colour.b, colour.a);
        Rect r = q.Rect;
        // Corners and UVs run in the same order, counter-clockwise from the bottom left, and the
        // two triangles share the diagonal from 0 to 2.
        Vector2[] corners = [Corner(r.xMin, r.yMin), Corner(r.xMax, r.yMin), Corner(r.xMax, r.yMax), Corner(r.xMin, r.yMax)];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        DrawVertex[] vertices = [.. corners.Select((c, i) => new DrawVertex(new Vector3(c, 0f), uv[i], Vector2.Zero, rgba))];
        culler.Draw(vertices, [0, 1, 2, 0, 2, 3], new DrawState(material, texture, q.Scissor, q.Name, 0));
    }

    /// <summary>
    /// Fills four bytes a pixel with one fixed colour, so only alpha differs between pictures; 2 ×
    /// 2 gives 16 bytes with alpha at 3, 7, 11 and 15.
    /// </summary>
    private static byte[] Pixels(int w, int h, byte alpha)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = 200;
            px[i + 1] = 120;
            px[i + 2] = 40;
            px[i + 3] = alpha;
        }

        return px;
    }

    private static uint Packed(Color c) => DrawVertex.Pack(c.r, c.g, c.b, c.a);
}
