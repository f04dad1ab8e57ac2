using Platform.Raylib;
using Platform.Rendering.Text;

namespace Platform.Tests.Raylib;

/// <summary>
/// Glyph bitmaps rasterised ahead on worker threads: a text drawn with them draws the same glyphs, in the same
/// places, as one whose atlas was rasterised on demand on the main thread.
/// </summary>
public sealed class GlyphBitmapsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "glyphs-" + Guid.NewGuid().ToString("N"));

    public GlyphBitmapsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task BitmapsRasterisedAheadMatchTheOnesMadeOnDemandAndAreTakenOnce()
    {
        Font font = DefaultFont();
        string list = Path.Combine(folder, "list.txt");
        File.WriteAllLines(list, ["23\t" + font.FilePath, "31\t" + font.FilePath]);

        await GlyphBitmaps.PrepareListedAsync(list);

        int[] codepoints = font.AtlasCodepoints();
        GlyphBitmaps.Raster ahead = GlyphBitmaps.Take(font.Data, 23, codepoints)!;
        GlyphBitmaps.Raster now = GlyphBitmaps.Rasterise(font.Data, 23, codepoints)!;
        try
        {
            Assert.NotNull(ahead);
            Assert.Equal(now.Rects, ahead.Rects);
            Assert.Equal(now.Offsets, ahead.Offsets);
            Assert.Equal(Pixels(now), Pixels(ahead));

            // Each prepared size serves one atlas; a size the list did not name is rasterised on demand.
            Assert.Null(GlyphBitmaps.Take(font.Data, 23, codepoints));
            Assert.Null(GlyphBitmaps.Take(font.Data, 24, codepoints));
        }
        finally
        {
            ahead?.Free();
            now.Free();
            GlyphBitmaps.Take(font.Data, 31, codepoints)?.Free();
        }
    }

    [Fact]
    public async Task AListThatIsMissingOrBrokenPreparesNothingAndDoesNotThrow()
    {
        Font font = DefaultFont();
        await GlyphBitmaps.PrepareListedAsync(Path.Combine(folder, "missing.txt"));

        string list = Path.Combine(folder, "broken.txt");
        File.WriteAllLines(list,
        [
            "not a line",
            "27\trelative/font.ttf",
            "9999\t" + font.FilePath,
            "-3\t" + font.FilePath,
            "27\t" + Path.Combine(folder, "absent.ttf"),
            "27\t" + list,
        ]);
        await GlyphBitmaps.PrepareListedAsync(list);

        Assert.Null(GlyphBitmaps.Take(font.Data, 27, font.AtlasCodepoints()));
    }

    // scripts/setup installs DejaVu Sans.
    private static Font DefaultFont()
    {
        Font font = Font.Default;
        Assert.NotNull(font.FilePath);
        return font;
    }

    private static unsafe byte[] Pixels(GlyphBitmaps.Raster raster)
    {
        Raylib_cs.Image image = raster.Image;
        int bytes = Raylib_cs.Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
        return new ReadOnlySpan<byte>(image.Data, bytes).ToArray();
    }
}
