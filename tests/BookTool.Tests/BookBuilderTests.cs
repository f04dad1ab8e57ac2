/*
 * Builds the tiny sample library in a temporary folder and checks what comes out: the project
 * document, narration audio and word timings, archive names, picture formats and sizes,
 * repeatability, and the errors raised for broken sources. The tests that look inside an archive
 * share one path: TinyLibrary.Write lays down the sources, BookBuilder.Build returns archives
 * keyed by file name, Unzip turns one into entry names and bytes, and Document reads the project
 * document from those entries. Values are then reached by key and position, so changing the order
 * of scenes, nodes or dialogs in the sample breaks these tests.
 */
using System.Numerics;
using BookTool.Content;
using FabletStandartAssets;

namespace BookTool.Tests;

public sealed class BookBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own folder and Dispose ends its use.
    /// </summary>
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void ArchiveUnpacksIntoAProjectWhoseDocumentHoldsTheScenes()
    {
        string source = TinyLibrary.Write(dir);
        var build = new BookBuilder().Build(source);

        var files = TinyLibrary.Unzip(build.Archives["7-android-en-vesta2017.zip"]);
        var doc = TinyLibrary.Document(files);
        Assert.Equal(BookBuilder.DEFAULT_CONVERTER_VERSION, doc.Get("converter_version", 0));
        // The fallback given to Get differs from the expected value, so a missing key fails the
        // test just as a wrong value does.
        Assert.Equal("tiny-7", doc.Get("uuid", string.Empty));
        Assert.Equal(["en"], doc.Get<List<BorValue>>("locales")!.Select(v => v.AsString));

        var scenes = doc.Get<List<BorValue>>("scenes")!.Select(s => s.AsMap).ToList();
        // The order matters here and below: index 0 is the HUD, so the first page is scenes[1].
        Assert.Equal(["HUD", "One", "Two"], scenes.Select(s => s.Get("name", string.Empty)));
        Assert.Equal(["hud", "scene2d", "scene2d"], scenes.Select(s => s.Get("type", string.Empty)));

        // Every listed file is in the archive and nothing else is, beside the project data.
        var listed = doc.Get<List<BorValue>>("files")!.Select(v => v.AsString).ToList();
        // The project document does not list itself, so it is taken out first. Only the archive
        // side is sorted, which means the document must also store its list in ordinal order and
        // without duplicates.
        Assert.Equal(files.Keys.Where(k => k != BookBuilder.PROJECT_FILE).Order(StringComparer.Ordinal), listed);
        Assert.Contains("sky.jpg", listed);
        Assert.Contains("night.png", listed);
        Assert.Contains("btn.png", listed);

        // File names became resource keys, the quad became the general mesh form, kinds were kept.
        var picture = scenes[1].Get<List<BorValue>>("nodes")![0].AsMap;
        Assert.Equal(new Vector3(0, 0, 1), picture.Get("position", Vector3.Zero));
        var mesh = picture.Get<BorMap>("components")!.Get<BorMap>("mesh")!;
        Assert.Equal("sky", mesh.Get<List<BorValue>>("materials")![0].AsMap.Get("key", string.Empty));
        Assert.Equal(4, mesh.Get<Vector3[]>("vertices")!.Length);
        // The four corners make two triangles, 0-1-2 and 0-2-3, which share the edge from corner 0
        // to corner 2.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Get<List<BorValue>>("indices")![0].AsIntArray);
    }

    [Fact]
    public void NarrationGetsAnOpusFileAndWordTimingsThatCoverTheText()
    {
        var build = new BookBuilder().Build(TinyLibrary.Write(dir));
        var files = TinyLibrary.Unzip(build.Archives["7-ru-webp.zip"]);
        var doc = TinyLibrary.Document(files);
        var scene = doc.Get<List<BorValue>>("scenes")![1].AsMap;
        // Node 0 of the page is the picture and node 1 is the text, whose dialogue component holds
        // the spoken line.
        var dialog = scene.Get<List<BorValue>>("nodes")![1].AsMap.Get<BorMap>("components")!.Get<BorMap>("dialogue")!
            .Get<List<BorValue>>("dialogs")![0].AsMap;

        Assert.Equal("Привет, котёнок.", dialog.Get("text", string.Empty));
        // "$narrate" is an instruction to the builder. It has to be gone from the result, with the
        // audio key and the karaoke block there instead.
        Assert.False(dialog.ContainsKey("$narrate"));
        string key = dialog.Get<BorMap>("audio")!.Get("key", string.Empty);
        Assert.True(files.ContainsKey(key + ".opus"));
        // An Opus file is carried in an Ogg container, and each Ogg page begins with these four
        // bytes.
        Assert.Equal("OggS"u8.ToArray(), files[key + ".opus"][..4]);

        var karaoke = dialog.Get<BorMap>("karaoke")!;
        float duration = karaoke.Get("duration", 0f);
        var timings = karaoke.Get<List<BorValue>>("timings")!.Select(t => t.AsMap).ToList();
        // Words are split at the space and keep their punctuation, so the sentence gives exactly
        // two timings.
        Assert.Equal(["Привет,", "котёнок."], timings.Select(t => t.Get("text", string.Empty)));
        float last = 0;
        foreach (var t in timings)
        {
            // With -1 as the fallback, a timing that lacks "from" fails because -1 is below last,
            // and one that lacks "to" fails because it cannot exceed "from". Gaps between words
            // are allowed, overlaps are not.
            float from = t.Get("from", -1f), to = t.Get("to", -1f);
            Assert.True(from >= last && to > from, "timings in order");
            last = to;
        }

        // The last word must end where the clip ends, compared to three decimals, so the
        // highlighting neither stops early nor outlasts the sound.
        Assert.Equal(duration, last, 3);
        Assert.InRange(duration, 0.5f, 10f);

        // The action that plays the page points at the text node through its symbolic id.
        var action = scene.Get<List<BorValue>>("actions")![0].AsMap;
        // The two fallbacks differ, so the ids cannot match merely because both are missing.
        Assert.Equal(scene.Get<List<BorValue>>("nodes")![1].AsMap.Get("id", -1), action.Get("object", -2));
    }

    [Fact]
    public void EveryVariantIsBuiltUnderTheNamesTheStoreAsksFor()
    {
        var build = new BookBuilder().Build(TinyLibrary.Write(dir));
        var expected = new List<string>();
        foreach (string lang in new[] { "en", "ru" })
        {
            // The expected names come from the same ArchiveNames code that the catalogue test
            // relies on. Comparing the full sorted sets makes a surplus archive fail as well as a
            // missing one, and the literal names further down pin the spelling itself.
            expected.AddRange(ArchiveNames.Implied(7, lang, ArchiveNames.Builds(webp: true, medium: true)));
        }

        Assert.Equal(expected.Order(StringComparer.Ordinal), build.Archives.Keys.Order(StringComparer.Ordinal));
        Assert.Contains("7-ios-ru-vesta2017-mediumres.zip", build.Archives.Keys);
        Assert.Contains("7-en-webp-lowres.zip", build.Archives.Keys);

        // WebP builds hold only WebP pictures under the same keys; low resolution pictures are smaller.
        var webp = TinyLibrary.Unzip(build.Archives["7-en-webp.zip"]);
        Assert.Contains("sky.webp", webp.Keys);
        Assert.DoesNotContain("sky.jpg", webp.Keys);
        using var high = SkiaSharp.SKBitmap.Decode(TinyLibrary.Unzip(build.Archives["7-android-en-vesta2017.zip"])["sky.jpg"]);
        using var low = SkiaSharp.SKBitmap.Decode(TinyLibrary.Unzip(build.Archives["7-android-en-vesta2017-lowres.zip"])["sky.jpg"]);
        // The low resolution copy of the 64 pixel picture is half as wide, 32 pixels.
        Assert.Equal(64, high.Width);
        Assert.Equal(32, low.Width);
    }

    /// <summary>
    /// Platform builds put the platform before the language and end in the "vesta2017" part, while
    /// WebP builds put "webp" after the language. A quality other than highres is added as a last
    /// suffix: 5, ru, ios, mediumres gives 5-ios-ru-vesta2017-mediumres.zip, but highres adds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("12", "en", "android", "highres", "12-android-en-vesta2017.zip")]
    [InlineData("12", "en", "webp", "lowres", "12-en-webp-lowres.zip")]
    [InlineData("5", "ru", "ios", "mediumres", "5-ios-ru-vesta2017-mediumres.zip")]
    [InlineData("5", "ru", "webp", "highres", "5-ru-webp.zip")]
    public void ArchiveNamesFollowTheDownloadAddress(string id, string lang, string platform, string quality, string name) =>
        Assert.Equal(name, ArchiveNames.Name(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture), lang, platform, quality));

    [Fact]
    public void TwoBuildsGiveTheSameBytes()
    {
        string source = TinyLibrary.Write(dir);
        // Each build gets its own narrator, so the second result cannot come from anything the
        // first instance kept in memory.
        var first = new BookBuilder(new Content.Narration.Narrator()).Build(source);
        var second = new BookBuilder(new Content.Narration.Narrator()).Build(source);
        Assert.Equal(first.Archives.Keys, second.Archives.Keys);
        foreach (var (name, bytes) in first.Archives)
        {
            // Comparing spans keeps a failure short: the message names the archive that differs
            // instead of printing its bytes.
            Assert.True(bytes.AsSpan().SequenceEqual(second.Archives[name]), name + " differs between builds");
        }
    }

    [Theory]
    [InlineData("missing.png", "neither a picture")]
    [InlineData("!ref nobody", "never declared")]
    [InlineData("{$include: ../../../outside.yaml}", "Outside the source folder")]
    [InlineData("{$unknown: 1, other: 2}", "Unknown builder key")]
    public void BrokenSourcesAreReportedWithTheirCause(string value, string message)
    {
        dir.Write("outside.yaml", "a: 1");
        // The case's value is pasted in as the "extra" field of an otherwise minimal scene, so
        // each row must be a YAML fragment that fits inside a flow mapping.
        string book = dir.Write("src/b/book.yaml", "book: {id: 3, languages: [en]}\nproject:\n  scenes:\n    - {id: 1, type: scene2d, name: x, extra: " + value + "}\n");
        var e = Assert.Throws<SourceException>(() => new BookBuilder().Build(Path.GetDirectoryName(book)!));
        // Checking a part of the message ties each case to its own cause, since all four throw the
        // same exception type.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
