/*
 * Fills glyph atlases for the shared Font.Default and checks what reaches a CoverageDevice, which
 * counts rasterisations and lets a test read a glyph's alpha and the ring around it. Three tests
 * call Atlas and Add directly; the two with scene or UI text step frames, so that drawing fills
 * the atlas. Atlases are kept per device and size, so each test makes its own device to begin with
 * an empty one. WholeCharsetAtlas gets reference bitmaps from Raylib itself.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Tests.Core;
using Platform.UI;
using Raylib_cs;
using Font = Platform.Rendering.Text.Font;
using Image = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

namespace Platform.Tests.Raylib;

/// <summary>
/// Glyph atlases filled as texts use characters: the bitmaps are the ones a whole-charset atlas held, new
/// characters appear in the next frame, a full texture gives way to a larger one, and the texture's size follows
/// the characters drawn.
/// </summary>
public sealed class GlyphAtlasTests
{
    /// <summary>
    /// Each character must also be in Charset() and in the default font, or the reference
    /// dictionaries have no entry for it and the lookup throws.
    /// </summary>
    private const string Glyphs = "Fablet gyЖ★?é";

    [Fact]
    public void GlyphsRasteriseOnFirstUseWithTheTexelsAndPlacesOfAWholeCharsetAtlas()
    {
        Font font = Font.Default;
        var device = new CoverageDevice();
        const int size = 37;
        GlyphAtlas atlas = font.Atlas(device, size)!;
        Assert.Empty(atlas.GlyphRects);
        Assert.Null(atlas.Texture);

        int[] wanted = [.. Font.Codepoints(Glyphs).Distinct()];
        atlas.Add(wanted);
        Assert.Equal(wanted.Order(), atlas.Codepoints.Order());

        // The same glyphs out of Raylib's own atlas of the whole charset the application used to rasterise.
        int[] charset = [.. Charset().Where(font.HasCharacter)];
        var (rects, offsets, alpha) = WholeCharsetAtlas(font.Data, size, charset, wanted);
        foreach (int cp in wanted)
        {
            // Only sizes are compared, because the two atlases pack their glyphs in different
            // places; the texels are compared through Alpha.
            Assert.Equal((rects[cp].width, rects[cp].height), (atlas.GlyphRects[cp].width, atlas.GlyphRects[cp].height));
            Assert.Equal(offsets[cp], atlas.GlyphOffsets[cp]);
            Assert.Equal(alpha[cp], device.Alpha(atlas, cp));
            if (atlas.GlyphRects[cp].width > 0)
            {
                Assert.True(device.RingIsClear(atlas, cp), "a neighbour's texels touch " + (char)cp);
            }
        }

        // Asked again, nothing is rasterised.
        int calls = device.Rasterised.Count;
        atlas.Add(wanted);
        Assert.Equal(calls, device.Rasterised.Count);
    }

    [Fact]
    public void ATextGainingCharactersAfterItsFirstDrawShowsThemInTheNextFrame()
    {
        var device = new CoverageDevice();
        using var f = new EngineFixture(graphics: device);
        var cameraObject = new SceneObject("Camera");
        cameraObject.transform.position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().orthographicSize = 5f;
        var o = new SceneObject("Text");
        TextMesh mesh = o.AddComponent<TextMesh>();
        mesh.font = Font.Default;
        mesh.characterSize = 0.1f;
        mesh.text = "Little Bear";
        f.Step();
        RecordedDraw first = device.Inner.LastFrameDraws.Single(d => d.ObjectName == "Text");

        // Adds ★, Ж, у and к and two spaces: ten inked glyphs become fourteen, so the draw goes
        // from 40 vertices to 56.
        mesh.text = "Little Bear ★ Жук";
        f.Step();
        RecordedDraw second = device.Inner.LastFrameDraws.Single(d => d.ObjectName == "Text");

        GlyphAtlas atlas = Font.Default.Atlas(device, AtlasSize(device))!;
        foreach (int cp in "★Жук")
        {
            Assert.True(atlas.GlyphRects[cp].width > 0, (char)cp + " has no bitmap");
        }

        // Every inked glyph is a textured quad: four more glyphs, four more quads (spaces are blank).
        Assert.Equal(first.VertexCount + (4 * 4), second.VertexCount);
        Assert.Equal(atlas.Texture!.Name, second.Texture);
    }

    [Fact]
    public void UiTextIsBuiltAgainWhenAnotherTextMovesItsAtlasToANewTexture()
    {
        var device = new CoverageDevice();
        using var ui = new Platform.Tests.UI.UiFixture(graphics: device);
        // Both labels use size 31 to share one atlas, the one fetched below with the same number;
        // another size in either label would separate them.
        Text Label(string name, float y)
        {
            RectTransform rt = Platform.Tests.UI.UiFixture.Node(name, ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(900, 100), new(0, y));
            var label = rt.sceneObject.AddComponent<Text>();
            label.fontSize = 31;
            return label;
        }

        Text still = Label("Still", 100);
        Text growing = Label("Growing", -100);
        still.text = "ab";
        growing.text = "c";
        ui.Step();
        GlyphAtlas atlas = Font.Default.Atlas(device, 31)!;
        int generation = atlas.Generation;

        // So many new characters in the other label that the texture is replaced.
        growing.text = new string([.. Enumerable.Range(0x410, 64).Select(c => (char)c)]);
        // The new text is U+0410 to U+044F. Two frames are run because Still may already have been
        // built when Growing replaces the texture, and then needs the next frame to be built
        // again.
        ui.Step(2);
        Assert.True(atlas.Generation > generation);
        UiMesh built = still.Mesh(1f, 1f);
        // The first four vertices are the quad of 'a', so their smallest U is its left edge
        // divided by the texture width. A left edge at 20 gives 0.15625 in a texture 128 wide but
        // 0.078125 in one 256 wide, so stale coordinates would show.
        float left = built.Vertices.Take(4).Min(v => v.Uv.X);
        Assert.Equal(atlas.GlyphRects['a'].xMin / atlas.Texture!.Width, left, 5);
        Assert.Equal(atlas.Texture.Name, device.Inner.LastFrameDraws.Single(d => d.ObjectName == "Still").Texture);
    }

    [Fact]
    public void AFullTextureGivesWayToALargerOneHoldingEveryGlyph()
    {
        Font font = Font.Default;
        var device = new CoverageDevice();
        GlyphAtlas atlas = font.Atlas(device, 61)!;
        atlas.Add([.. "ab".Select(c => (int)c)]);
        DeviceTexture small = atlas.Texture!;
        byte[] a = device.Alpha(atlas, 'a');
        int generation = atlas.Generation;

        // One character at a time, as texts bring them, until the first texture is full.
        int[] more = [.. Charset().Where(font.HasCharacter).Where(c => c > 'b').Take(300)];
        // The characters in more are distinct and all come after 'b', so each one is a new glyph
        // and the counts 2 + added and 2 + more.Length are exact.
        int added = 0;
        // Ends when the atlas holds another texture, so added includes the character that caused
        // the change. If all the characters fitted, the index would run past the end of more and
        // fail the test instead of looping for ever.
        while (atlas.Texture == small)
        {
            atlas.Add([more[added++]]);
        }

        Assert.True(small.IsDestroyed);
        Assert.Equal(generation + 1, atlas.Generation);
        Assert.True((long)atlas.Texture!.Width * atlas.Texture.Height >= 2L * small.Width * small.Height);
        Assert.Equal(2 + added, atlas.GlyphRects.Count);
        Assert.Equal(a, device.Alpha(atlas, 'a'));

        // Placed apart, each inside its clear ring.
        var placed = atlas.GlyphRects.Where(r => r.Value.width > 0).ToList();
        foreach (var (cp, r) in placed)
        {
            Assert.True(device.RingIsClear(atlas, cp));
            Assert.DoesNotContain(placed, o => o.Key != cp && o.Value.Overlaps(r));
        }

        // The rest keep going in without another new texture for a while.
        atlas.Add(more[added..]);
        Assert.Equal(2 + more.Length, atlas.GlyphRects.Count);
    }

    [Theory]
    [InlineData(110)]
    [InlineData(36)]
    public void TheTextureGrowsWithTheCharactersDrawnNotWithTheCharset(int size)
    {
        Font font = Font.Default;
        var device = new CoverageDevice();
        GlyphAtlas title = font.Atlas(device, size)!;
        title.Add([.. "Fablet".Select(c => (int)c)]);
        long titleBytes = title.Texture!.ByteSize;

        // A second device gives the same font and size a separate atlas, so the charset does not
        // fill the title's texture.
        var other = new CoverageDevice();
        GlyphAtlas whole = font.Atlas(other, size)!;
        whole.Add([.. Charset().Where(font.HasCharacter)]);
        long wholeBytes = whole.Texture!.ByteSize;

        Assert.True(titleBytes * 20 < wholeBytes, titleBytes + " bytes for six letters, " + wholeBytes + " for the charset");
        // The bound follows the square of the size: 48 × 36 × 36 is 62,208 bytes and 48 × 110 ×
        // 110 is 580,800.
        Assert.InRange(titleBytes, 1, (long)size * size * 6 * 2 * 4);
    }

    // The atlas size a TextMesh of 0.1 units at the fixture's camera draws with.
    private static int AtlasSize(CoverageDevice device)
    {
        // Texture names read "Font " and then the size. A frame that drew the object "Text" must
        // have run first, or Single throws.
        var drawn = device.Inner.LastFrameDraws.Single(d => d.ObjectName == "Text").Texture;
        return int.Parse(drawn!.AsSpan("Font ".Length), System.Globalization.CultureInfo.InvariantCulture);
    }

    // Latin, Cyrillic and the symbols interfaces draw as icons: the charset every atlas once held in full.
    internal static IEnumerable<int> Charset()
    {
        IEnumerable<int> Range(int a, int b) => Enumerable.Range(a, b - a + 1);
        // × (0x00D7) also lies in 160 to 383, so Distinct is what keeps it from appearing twice.
        return Range(32, 126).Concat(Range(160, 383)).Concat(Range(1024, 1279)).Concat(Range(0x2010, 0x2027))
            .Concat([0x20AC, 0x20BD, 0x2116, 0x2122, 0x00D7])
            .Concat(Range(0x2190, 0x2199)).Concat(Range(0x25A0, 0x25FF)).Concat(Range(0x2600, 0x266F)).Concat(Range(0x2713, 0x2718))
            .Distinct();
    }

    /// <summary>
    /// Rasterises the whole charset, then copies out the wanted characters; one missing from
    /// charset gets no entry. The results are managed copies, so they stay valid after the native
    /// memory is released at the end.
    /// </summary>
    private static unsafe (Dictionary<int, Rect> Rects, Dictionary<int, Vector2> Offsets, Dictionary<int, byte[]> Alpha) WholeCharsetAtlas(
        byte[] fontData, int size, int[] charset, int[] wanted)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* points = charset)
        {
            glyphs = RL.LoadFontData(data, fontData.Length, size, points, charset.Length, FontType.Default);
        }

        // Raylib allocates this array through the pointer's address, with one rectangle per glyph
        // in the order of glyphs; it is released below with MemFree.
        Rectangle* recs = null;
        Image image = RL.GenImageFontAtlas(glyphs, &recs, charset.Length, size, 4, 0);
        var rects = new Dictionary<int, Rect>();
        var offsets = new Dictionary<int, Vector2>();
        var alpha = new Dictionary<int, byte[]>();
        byte* texels = (byte*)image.Data;
        for (int i = 0; i < charset.Length; i++)
        {
            int cp = glyphs[i].Value;
            if (!wanted.Contains(cp))
            {
                continue;
            }

            Rectangle r = recs[i];
            rects[cp] = new Rect(r.X, r.Y, r.Width, r.Height);
            offsets[cp] = new Vector2(glyphs[i].OffsetX, glyphs[i].OffsetY);
            var a = new byte[(int)r.Width * (int)r.Height];
            for (int row = 0; row < (int)r.Height; row++)
            {
                for (int col = 0; col < (int)r.Width; col++)
                {
                    // The atlas image has two bytes a pixel, grey then alpha, hence the * 2 and +
                    // 1. For a rectangle at (10, 3) in an image 256 wide, the first alpha byte is
                    // at (3 × 256 + 10) × 2 + 1 = 1557. The copy is packed tightly, with the
                    // glyph's width as its stride.
                    a[(row * (int)r.Width) + col] = texels[((((int)r.Y + row) * image.Width) + (int)r.X + col) * 2 + 1];
                }
            }

            alpha[cp] = a;
        }

        RL.UnloadFontData(glyphs, charset.Length);
        RL.MemFree(recs);
        RL.UnloadImage(image);
        return (rects, offsets, alpha);
    }
}
