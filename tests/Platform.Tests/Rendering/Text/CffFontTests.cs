/*
 * Checks fonts with CFF outlines from the raw table up to text drawn in a scene. The tests on the
 * installed OpenDyslexic faces compare the parsed file, the CFF table inside it, the rasterized
 * glyphs, the atlas and the text layout with one another. Other tests damage that font or a small
 * table built by Cff, and accept refusal but no unexpected exception. Random changes come from
 * fixed seeds, so a failing trial comes back on the next run.
 */
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Text;
using TestSupport;

namespace Platform.Tests.Rendering.Text;

public sealed class CffFontTests
{
    private const string Folder = "/usr/share/fonts/opentype/opendyslexic/";
    private const string Regular = Folder + "OpenDyslexic-Regular.otf";
    private const string Package = "fonts-opendyslexic";

    /// <summary>
    /// Suffixes of the font file names, put between "OpenDyslexic-" and ".otf" to build each path.
    /// </summary>
    private static readonly string[] Faces = ["Regular", "Bold", "Italic", "BoldItalic"];

    /// <summary>
    /// A refused file throws with its path and the reader's own message, so a test fails with the
    /// reason and not with a null reference later on.
    /// </summary>
    private static TrueTypeFile Read(string path) =>
        TrueTypeFile.TryRead(File.ReadAllBytes(path), out string? error) ?? throw new InvalidOperationException(path + ": " + error);

    [FontFileFact(Regular, Package)]
    public void OpenDyslexicReadsWithItsMetricsAndOutlines()
    {
        TrueTypeFile file = Read(Regular);

        Assert.True(file.HasCffOutlines);
        // The glyph count, the index of 'a' and its advance are exact values of the installed
        // font, in font units where they are measures.
        Assert.Equal(533, file.GlyphCount);
        Assert.Equal("OpenDyslexic", file.FamilyName);
        int a = file.GlyphIndex('a');
        Assert.Equal(67, a);
        Assert.Equal(608, file.AdvanceWidth(a));

        // The letter sits on the baseline, below the ascent and inside its advance.
        var (x0, y0, x1, y1) = file.Box(a);
        Assert.InRange(x0, 0, 150);
        Assert.InRange(x1, 400, 608);
        Assert.InRange(y0, -20, 0);
        Assert.InRange(y1, 300, file.Ascent);
        // A space has no outline, so its box is four zeros.
        Assert.Equal(default, file.Box(file.GlyphIndex(' ')));

        Font font = Font.Load(Regular)!;
        // At a size of ascent minus descent one font unit is one pixel, so the scaled advance must
        // come out as the same 608.
        Assert.Equal(608f, font.Advance('a', file.Ascent - file.Descent), 3);
    }

    /// <summary>
    /// A charstring states its own width, apart from the advance in the font's metrics. Running the
    /// whole glyph set and comparing the two shows an interpreter that miscounts operands, since a
    /// misread width operand changes the result.
    /// </summary>
    [FontFileFact(Regular, Package)]
    public void EveryGlyphOfEveryFaceRunsAndStatesTheWidthItsMetricsGive()
    {
        using var log = new ThreadLog();
        foreach (string face in Faces)
        {
            byte[] bytes = File.ReadAllBytes(Folder + "OpenDyslexic-" + face + ".otf");
            TrueTypeFile file = TrueTypeFile.TryRead(bytes, out _)!;
            // The table is read directly because the comparison needs the width found by the
            // charstring, which file.AdvanceWidth does not show.
            CffTable cff = CffTableOf(bytes);
            for (int g = 0; g < file.GlyphCount; g++)
            {
                cff.Outline(g, out float width);
                Assert.True(width == file.AdvanceWidth(g), face + " glyph " + g + ": charstring width " + width + ", advance " + file.AdvanceWidth(g));
            }

            foreach (char c in "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789äöüßéñ?!.,")
            {
                // A scale of 0.02 makes the 608 unit advance of the regular 'a' about 12 pixels
                // wide, so this also covers small sizes.
                Assert.True(GlyphRasterizer.Rasterize(file.Outline(file.GlyphIndex(c)), 0.02f).InkedPixels > 0, face + " '" + c + "' draws nothing");
            }
        }

        // The log was opened before the first face was read, so a warning from any of the four
        // faces fails the test.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [FontFileFact(Regular, Package)]
    public void TheLetterARasterisesWithItsCounterAndLandsOnTheBaselineOfTheAtlas()
    {
        TrueTypeFile file = Read(Regular);
        const int pixelSize = 64;
        // Pixel size is spread over ascent minus descent. The atlas below is asked for the same
        // size, so both bitmaps must have equal dimensions.
        float scale = pixelSize / (float)(file.Ascent - file.Descent);
        GlyphBitmap a = GlyphRasterizer.Rasterize(file.Outline(file.GlyphIndex('a')), scale);

        // Ink between one fifth and four fifths of the box rules out both a nearly empty bitmap
        // and a filled block.
        Assert.InRange(a.InkedPixels, a.Width * a.Height / 5, a.Width * a.Height * 4 / 5);
        Assert.InRange(a.Height, 15, 25);

        // The bowl's counter: an empty pixel inside ink on both sides of its row.
        Assert.Contains(Enumerable.Range(0, a.Height), row =>
        {
            // Copied to an array because a lambda cannot capture a span.
            var line = a.Alpha.AsSpan(row * a.Width, a.Width).ToArray();
            // Only nearly solid pixels, above 200, count as the stroke's ends, so faint edge
            // pixels do not. A row without any gives -1 and is rejected before the range is built.
            int first = Array.FindIndex(line, v => v > 200), last = Array.FindLastIndex(line, v => v > 200);
            return first >= 0 && Enumerable.Range(first, last - first).Any(x => line[x] == 0);
        });

        var device = new HeadlessGraphicsDevice();
        var atlas = Font.Load(Regular)!.Atlas(device, pixelSize)!;
        atlas.Add(['a', ' ']);
        Assert.True(atlas.GlyphRects.TryGetValue('a', out var rect));
        Assert.Equal((a.Width, a.Height), ((int)rect.width, (int)rect.height));
        int baseline = (int)(file.Ascent * scale);
        // The offset plus the height is the bottom edge of the letter, which must meet the
        // baseline. One pixel either way is left for rounding to whole pixels.
        Assert.InRange(atlas.GlyphOffsets['a'].Y + rect.height, baseline - 1, baseline + 1);
        // The atlas may leave the space out or keep it with an empty rectangle; both pass.
        Assert.False(atlas.GlyphRects.ContainsKey(' ') && atlas.GlyphRects[' '].width > 0);
    }

    [FontFileFact(Regular, Package)]
    public void GlyphsAreDrawnWhereTheLayoutMeasuresThemAtSizesBetweenWholePixels()
    {
        using var f = new Platform.Tests.Core.EngineFixture();
        var cameraObject = new SceneObject("Camera");
        cameraObject.transform.position = new System.Numerics.Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().orthographicSize = 5f;
        // Must agree with the camera's size and the fixture's screen, as it converts the pixel
        // sizes and the tolerance below to world units.
        const float pixelsPerUnit = 80f;
        const string text = "Little Bear walked into the tall green forest and found the honey";
        var o = new SceneObject("Text");
        TextMesh mesh = o.AddComponent<TextMesh>();
        mesh.font = Font.Load(Regular);
        mesh.fontSize = 13;
        mesh.anchor = TextAnchor.MiddleCenter;
        mesh.text = text;
        // 13.45 and 13.55 lie on either side of the point where the nearest whole size changes
        // from 13 to 14, and 21.5 is midway between two sizes.
        foreach (float pixels in new[] { 13.45f, 13.55f, 21.5f })
        {
            // One em covers a size between whole pixels; its bitmaps come at the nearest whole size.
            mesh.characterSize = pixels / pixelsPerUnit / 1.3f;
            // The step draws a frame with the new character size; without it the draws read next
            // would belong to the previous size.
            f.Step();
            Rect drawn = f.Graphics.LastFrameDraws.Single(d => d.ObjectName == "Text").Bounds;
            Rect last = mesh.font!.GlyphBox('y', mesh.EmSize);
            // The right edge of the ink is the left of the bounds, plus the width of the text
            // without its last letter, plus the right edge of that letter, a 'y'. An error in the
            // advances adds up over the 64 characters before it: 0.05 pixels each would give 3.2,
            // well beyond the 1.5 allowed.
            float expected = mesh.bounds.xMin + mesh.MeasureWidth(text, 0, text.Length - 1) + last.xMax;

            Assert.InRange(drawn.xMax, expected - (1.5f / pixelsPerUnit), expected + (1.5f / pixelsPerUnit));
        }
    }

    [FontFileFact(Regular, Package)]
    public void DamagedCopiesOfTheFontNeverThrowAndLogEachBadGlyphOnce()
    {
        byte[] original = File.ReadAllBytes(Regular);
        var random = new Random(23);
        using var log = new ThreadLog();
        var device = new HeadlessGraphicsDevice();
        int badGlyphs = 0;
        // The first 40 trials cut the file at a random length, possibly to nothing; the other 80
        // change bytes in a full copy.
        for (int trial = 0; trial < 120; trial++)
        {
            byte[] bytes;
            if (trial < 40)
            {
                bytes = original[..random.Next(original.Length)];
            }
            else
            {
                // Bytes of the CFF table (the file's largest) changed at random.
                bytes = (byte[])original.Clone();
                // One to eight changes, depending on the trial: trial 40 makes one and trial 47
                // makes eight. The first 300 bytes of the file are left as they are.
                for (int k = 0; k < 1 + (trial % 8); k++)
                {
                    bytes[random.Next(300, original.Length)] = (byte)random.Next(256);
                }
            }

            // The log runs on through the trials, so its length is noted here to look only at the
            // lines this trial adds.
            int before = log.Lines.Count;
            // A null font means the damage was noticed on loading, which is an accepted result. An
            // exception would fail the test.
            Font? font = Font.FromBytes(bytes, "damaged");
            if (font is null)
            {
                continue;
            }

            // Two atlases and a box ask for the same glyphs again: a bad one is reported the first time only.
            int[] letters = [.. Enumerable.Range(32, 95)];
            // The letters are the printable ASCII codes 32 to 126.
            font.Atlas(device, 24)!.Add(letters);
            font.Atlas(device, 25)!.Add(letters);
            _ = font.GlyphBox('a', 30);
            var lines = log.Lines.Skip(before).Where(l => l.Text.StartsWith("Glyph ", StringComparison.Ordinal)).Select(l => l.Text).ToList();
            // The list equals its distinct form only if no line occurs twice.
            Assert.Equal(lines.Distinct(), lines);
            badGlyphs += lines.Count;
        }

        // Guards against a test that passes because the damage never reached a glyph that was
        // asked for.
        Assert.True(badGlyphs > 0, "no damaged glyph was met");
    }

    [Fact]
    public void AHandMadeTableRunsItsGlyphsWithTheirSubroutines()
    {
        // In glyph 1 the extra operand 20 before the move is the width, added to the nominal 500.
        // Operand -107 plus the bias of 107 calls subroutine 0, so the local one draws to 10,0 and
        // the global one on to 10,10.
        byte[] table = Cff.Table(
            [Cff.Code("endchar"), Cff.Code("20 0 0 rmoveto -107 callsubr -107 callgsubr endchar")],
            globals: [Cff.Code("0 10 rlineto return")],
            locals: [Cff.Code("10 0 rlineto return")],
            nominalWidth: 500);

        CffTable cff = CffTable.Read(table);

        Assert.Equal(2, cff.GlyphCount);
        Assert.Equal("M 0,0 L 10,0 L 10,10 Z", Cff.Describe(cff.Outline(1, out float width)));
        Assert.Equal(520f, width);
        // An index past the last glyph gives the shared empty outline, not an exception.
        Assert.Same(GlyphOutline.Empty, cff.Outline(7));
    }

    [Fact]
    public void TruncatedOrScrambledTablesFailOnlyAsDamagedData()
    {
        // The second glyph uses a hint mask, a local subroutine and a global one nested in it, so
        // that a changed byte can hit many paths of the interpreter.
        byte[] table = Cff.Table(
            [Cff.Code("endchar"), Cff.Code("0 0 rmoveto 1 2 hstem hintmask #80 -107 callsubr 5 5 rlineto endchar")],
            globals: [Cff.Code("0 10 rlineto return")],
            locals: [Cff.Code("10 0 rlineto -107 callgsubr return")]);
        var random = new Random(5);
        // Every shorter prefix of the table, from zero bytes up, followed by 2000 copies with one
        // byte overwritten.
        var cases = Enumerable.Range(0, table.Length).Select(n => table[..n]).ToList();
        for (int k = 0; k < 2000; k++)
        {
            byte[] scrambled = (byte[])table.Clone();
            scrambled[random.Next(scrambled.Length)] = (byte)random.Next(256);
            cases.Add(scrambled);
        }

        foreach (byte[] bytes in cases)
        {
            var e = Record.Exception(() =>
            {
                CffTable cff = CffTable.Read(bytes);
                for (int g = 0; g < cff.GlyphCount; g++)
                {
                    // Caught per glyph, so that one damaged charstring does not keep the later
                    // glyphs from being run. Damage found by CffTable.Read ends the case and is
                    // accepted below.
                    try
                    {
                        GlyphRasterizer.Rasterize(cff.Outline(g), 1f);
                    }
                    catch (InvalidDataException)
                    {
                    }
                }
            });
            Assert.True(e is null or InvalidDataException, "table of " + bytes.Length + " bytes: " + e);
        }
    }

    /// <summary>
    /// Finds the CFF table through the font's table directory. The big-endian table count is at
    /// byte 4 and 16-byte records start at byte 12, each with a tag, a checksum, an offset and a
    /// length. Record 2, for example, starts at byte 44.
    /// </summary>
    private static CffTable CffTableOf(byte[] font)
    {
        int tables = (font[4] << 8) | font[5];
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + (i * 16);
            // Tags are four characters long, so the trailing space is part of the name.
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == "CFF ")
            {
                int at = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(rec + 8));
                int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(rec + 12));
                return CffTable.Read(font.AsSpan(at, length));
            }
        }

        throw new InvalidOperationException("no CFF table");
    }
}
