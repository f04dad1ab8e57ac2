/*
 * Builds a catalogue from the tiny library and checks the decoded data, the pictures written
 * beside it and its agreement with the book archives. BuildTiny does the shared work: it builds
 * each book the catalogue names, keeps the results by source path, and hands them to
 * CatalogBuilder through a delegate. It returns the decoded root, the output folder and the book
 * builds, and each test uses the parts it needs. The rejection test goes its own way, because it
 * needs a different catalogue and expects the build to fail.
 */
using BookTool.Content;
using FabletStandartAssets;

namespace BookTool.Tests;

public sealed class CatalogBuilderTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private (BorMap Root, string Out, Dictionary<string, BookBuild> Builds) BuildTiny()
    {
        TinyLibrary.Write(dir);
        string catalog = dir.Combine("src", "catalog.yaml");
        // BookSources supplies the paths that become the dictionary keys. CatalogBuilder later
        // asks for books through builds[p], so it must use exactly the same strings or the lookup
        // throws.
        var builds = CatalogBuilder.BookSources(catalog).ToDictionary(s => s, s => new BookBuilder().Build(s, dir.Combine("src")));
        string outDir = dir.Combine("out");
        byte[] data = new CatalogBuilder(p => builds[p]).Build(catalog, outDir);
        // The returned bytes and the file on disk must be the same, so the tests can decode either
        // one.
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(outDir, "data.bor")));
        return (BOR.Decode(data)!.Value.AsMap, outDir, builds);
    }

    [Fact]
    public void CatalogueParsesBackWithTheStoreKeysAndKinds()
    {
        var (root, _, _) = BuildTiny();
        var languages = root.Get<BorMap>("languages")!;
        // This compares a sequence, so the languages must also keep this order.
        Assert.Equal(["en", "ru"], languages.Keys.Select(k => k.AsString));

        var en = languages.Get<BorMap>("en")!;
        var brand = en.Get<List<BorValue>>("brands")![0].AsMap;
        Assert.Equal(1, brand.Get("id", 0));
        Assert.Equal(1, brand.Get("order", 0));
        Assert.Equal("tiny", brand.Get("identifier", string.Empty));
        Assert.Equal("Tiny Books", brand.Get("name", string.Empty));

        var books = en.Get<List<BorValue>>("books")!.Select(b => b.AsMap).ToList();
        var book = books[0];
        Assert.Equal(7, book.Get("id", 0));
        Assert.Equal("top", book.Get("keywords", string.Empty));
        Assert.Equal(1, book.GetInt("order", 0));
        Assert.Equal(3, book.GetInt("version", 0));
        // The fallbacks of 0 differ from the expected numbers, so a dropped key cannot pass
        // unnoticed.
        Assert.Equal(2, book.GetInt("images_version", 0));
        // The count matches the screenshot files numbered 0 to 2 that the picture test looks for.
        Assert.Equal(3, book.GetInt("screens_count", 0));
        Assert.Equal("book", book.Get("project_type", string.Empty));
        Assert.Equal(1, book.GetInt("brand", 0));
        // "source" only tells the builder where a book's folder is, so it must not reach the
        // published catalogue.
        Assert.False(book.ContainsKey("source"));

        // The store reads WebP and medium resolution out of the build lists.
        var builds = book.Get<BorMap>("builds")!;
        // The build lists are flattened across their keys because the test asks only whether some
        // element mentions the word, not which list holds it.
        var elements = builds.Values.SelectMany(v => v.AsList).Select(v => v.AsString).ToList();
        Assert.Contains(elements, e => e.Contains("webp", StringComparison.Ordinal));
        Assert.Contains(elements, e => e.Contains("medium", StringComparison.Ordinal));
        // The second title is the contrast: its build lists mention neither word, so the store
        // would not look for those variants.
        var gameBuilds = books[1].Get<BorMap>("builds")!.Values.SelectMany(v => v.AsList).Select(v => v.AsString).ToList();
        Assert.DoesNotContain(gameBuilds, e => e.Contains("webp", StringComparison.Ordinal) || e.Contains("medium", StringComparison.Ordinal));

        // A language without brands has no "brands" key; the Russian title stays as written.
        var ru = languages.Get<BorMap>("ru")!;
        Assert.False(ru.ContainsKey("brands"));
        Assert.Equal("Котёнок", ru.Get<List<BorValue>>("books")![0].AsMap.Get("title", string.Empty));

        var set = root.Get<List<BorValue>>("datasets")![0].AsMap;
        Assert.Equal("images/logos/", set.Get("path", string.Empty));
        var image = set.Get<List<BorValue>>("images")![0].AsMap;
        // Comparing the whole key sequence rejects extra keys and a changed order, not just
        // missing ones.
        Assert.Equal(["name", "ext", "version"], image.Keys.Select(k => k.AsString));
        Assert.Equal(2, image.Get("version", 1));
    }

    [Fact]
    public void CoversScreensAndImagesAreWrittenForEveryResolution()
    {
        var (_, outDir, _) = BuildTiny();
        foreach (string suffix in CatalogBuilder.Suffixes)
        {
            Assert.True(File.Exists(Path.Combine(outDir, "covers", "en", "7" + suffix + ".jpg")));
            Assert.True(File.Exists(Path.Combine(outDir, "covers", "en", "7-2" + suffix + ".jpg")), "books have a preview cover");
            Assert.True(File.Exists(Path.Combine(outDir, "covers", "en", "8" + suffix + ".jpg")));
            Assert.False(File.Exists(Path.Combine(outDir, "covers", "en", "8-2" + suffix + ".jpg")), "games show their shelf cover");
            Assert.True(File.Exists(Path.Combine(outDir, "covers", "ru", "7" + suffix + ".jpg")));
            Assert.True(File.Exists(Path.Combine(outDir, "images", "logos", "logo-1" + suffix + ".png")));
            // Indices run from 0 to 2 for the three screens, each with a thumbnail. The check for
            // index 3 after the loop catches one file too many.
            for (int i = 0; i < 3; i++)
            {
                Assert.True(File.Exists(Path.Combine(outDir, "screens", "en", "7-" + i + suffix + ".jpg")));
                Assert.True(File.Exists(Path.Combine(outDir, "screens", "en", "thumb-7-" + i + suffix + ".jpg")));
            }

            Assert.False(File.Exists(Path.Combine(outDir, "screens", "en", "7-3" + suffix + ".jpg")));
        }

        Assert.False(Directory.Exists(Path.Combine(outDir, "screens", "ru")), "no Russian screenshots were asked for");
        using var cover = SkiaSharp.SKBitmap.Decode(Path.Combine(outDir, "covers", "en", "7@3x.jpg"));
        using var small = SkiaSharp.SKBitmap.Decode(Path.Combine(outDir, "covers", "en", "7.jpg"));
        // The widths must match exactly: a small cover 100 pixels wide would need a large one of
        // 300.
        Assert.Equal(small.Width * 3, cover.Width);
    }

    [Fact]
    public void EveryArchiveTheCatalogueImpliesWasBuilt()
    {
        var (root, _, builds) = BuildTiny();
        // Names from all books go into one set, because the question is whether an implied archive
        // exists at all, not which build made it.
        var archives = builds.Values.SelectMany(b => b.Archives.Keys).ToHashSet(StringComparer.Ordinal);
        foreach (var (lang, value) in root.Get<BorMap>("languages")!)
        {
            // The empty list as fallback lets a language without books pass through the loop.
            foreach (var book in value.AsMap.Get("books", new List<BorValue>()))
            {
                var names = ArchiveNames.Implied(book.AsMap.Get("id", 0), lang.AsString, book.AsMap.Get<BorMap>("builds")!).ToList();
                // Assert.All accepts an empty list, so without this check a catalogue that implied
                // no archives would pass.
                Assert.NotEmpty(names);
                Assert.All(names, n => Assert.Contains(n, archives));
            }
        }
    }

    [Fact]
    public void ABookNotBuiltInTheCatalogueLanguageIsRejected()
    {
        TinyLibrary.Write(dir);
        // This must come after TinyLibrary.Write, which puts its own catalogue at the same path.
        // The replacement lists the game under Russian, a language the game is not built in.
        string catalog = dir.Write("src/catalog.yaml", "languages:\n  ru:\n    books:\n      - {id: 8, source: game}\n");
        // The delegate builds the book only when the catalogue asks for it, so the whole chain
        // runs inside Assert.Throws.
        var e = Assert.Throws<SourceException>(() => new CatalogBuilder(p => new BookBuilder { DescribeOnly = true }.Build(p, dir.Combine("src"))).Build(catalog, dir.Combine("out")));
        Assert.Contains("not built in this language", e.Message, StringComparison.Ordinal);
    }
}
