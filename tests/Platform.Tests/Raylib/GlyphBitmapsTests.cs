using Platform.Backends;
using Platform.Raylib;
using Platform.Rendering.Text;

namespace Platform.Tests.Raylib;

/// <summary>
/// Glyph bitmaps rasterised ahead on worker threads from the list the last run wrote: the next start's atlas of a
/// size begins with the glyphs drawn at it, the same bitmaps as ones rasterised on demand.
/// </summary>
public sealed class GlyphBitmapsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "glyphs-" + Guid.NewGuid().ToString("N"));

    public GlyphBitmapsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task TheGlyphsDrawnAtASizeArePreparedForTheNextStartAndMatchOnesMadeOnDemand()
    {
        Font font = DefaultFont();
        string list = Path.Combine(folder, "list.txt");

        // This run draws a few characters at 43 px and writes the list.
        var device = new CoverageDevice();
        font.Atlas(device, 43)!.Add([.. "Bunny Жёлтый".Select(c => (int)c)]);
        GlyphBitmaps.Remember(list);
        string line = File.ReadAllLines(list).Single(l => l.StartsWith("43\t" + font.FilePath + "\t", StringComparison.Ordinal));
        Assert.Contains("416", line.Split('\t')[2], StringComparison.Ordinal);

        // The next start rasterises them ahead; its first atlas at 43 px holds them before any text asks.
        File.WriteAllLines(list, [line]);
        await GlyphBitmaps.PrepareListedAsync(list);
        var next = new CoverageDevice();
        GlyphAtlas atlas = Font.Load(font.FilePath!)!.Atlas(next, 43)!;
        int[] drawn = [.. "Bunny Жёлтый".Distinct().Select(c => (int)c)];
        Assert.Superset(drawn.ToHashSet(), atlas.Codepoints.ToHashSet());

        int calls = next.Rasterised.Count;
        atlas.Add(drawn);
        Assert.Equal(calls, next.Rasterised.Count);

        GlyphImage[] now = GlyphBitmaps.Rasterise(font.Data, 43, drawn)!;
        foreach (GlyphImage g in now)
        {
            Assert.Equal(g.Alpha, next.Alpha(atlas, g.Codepoint));
            Assert.Equal(g.Offset, atlas.GlyphOffsets[g.Codepoint]);
        }

        // Prepared glyphs serve one atlas; a size the list did not name is rasterised on demand.
        Assert.Null(GlyphBitmaps.Take(font.Data, 43));
        Assert.Null(GlyphBitmaps.Take(font.Data, 44));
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
            "27\t" + font.FilePath,
            "27\trelative/font.ttf\t41-5A",
            "9999\t" + font.FilePath + "\t41-5A",
            "-3\t" + font.FilePath + "\t41-5A",
            "27\t" + Path.Combine(folder, "absent.ttf") + "\t41-5A",
            "27\t" + list + "\t41-5A",
            "27\t" + font.FilePath + "\t5A-41",
            "27\t" + font.FilePath + "\tzz",
            "27\t" + font.FilePath + "\t41-FFFFFFFF",
            "27\t" + font.FilePath + "\t",
        ]);
        await GlyphBitmaps.PrepareListedAsync(list);

        Assert.Null(GlyphBitmaps.Take(font.Data, 27));
    }

    // scripts/setup installs DejaVu Sans.
    private static Font DefaultFont()
    {
        Font font = Font.Default;
        Assert.NotNull(font.FilePath);
        return font;
    }
}
