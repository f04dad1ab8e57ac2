/*
 * Turns a catalogue source into "data.bor" and the JPEG and dataset images that belong to it.
 * BookSources can run first to list the book folders; Build then reads the source once without a
 * language for the overall structure and once more per language for the localised values. Book and
 * Datasets return the cleaned output maps and add deferred drawing jobs to one shared list. Build
 * runs those jobs in parallel after all entries have been checked, and writes "data.bor" last, so
 * a source error found on the way leaves no output behind.
 */
using BookTool.Content.Pictures;
using FabletStandartAssets;
using SkiaSharp;

namespace BookTool.Content;

/// <summary>
/// Builds the content catalogue from its readable source: "data.bor" with languages, brands, books and
/// datasets, the covers ("/covers/" + lang + "/" + id [+ "-2"] [+ "@2x" | "@3x"] + ".jpg"), the screenshots
/// and thumbnails under "/screens/", and the dataset images, all drawn from the book sources.
/// </summary>
internal sealed class CatalogBuilder
{
    public static readonly string[] Suffixes = [string.Empty, "@2x", "@3x"];

    private const int COVER_SIZE = 200;
    private const int PREVIEW_WIDTH = 320;
    private const int PREVIEW_HEIGHT = 240;
    private const int SCREEN_WIDTH = 320;
    private const int SCREEN_HEIGHT = 180;
    private const int THUMB_WIDTH = 128;
    private const int THUMB_HEIGHT = 72;

    /// <summary>
    /// Called once for each book entry with a source in each language, so the same folder can be
    /// asked for repeatedly during one Build.
    /// </summary>
    private readonly Func<string, BookBuild> books;

    /// <param name="books">Gives the build (or description) of a book source folder by its path.</param>
    public CatalogBuilder(Func<string, BookBuild> books)
    {
        this.books = books;
    }

    /// <summary>The book source folders a catalogue names, so they can be built first.</summary>
    public static List<string> BookSources(string catalogFile)
    {
        var (root, booksDir) = Read(catalogFile, string.Empty);
        var sources = new List<string>();
        foreach (var (_, lang) in root.Get("languages", new BorMap()))
        {
            foreach (var book in lang.Kind == BorKind.Map ? lang.AsMap.Get("books", new List<BorValue>()) : [])
            {
                // Malformed entries and books without a source are skipped here without an error;
                // Build reports entries that are not maps when it reads them.
                if (book.Kind == BorKind.Map && book.AsMap.Get("source", string.Empty) is { Length: > 0 } source)
                {
                    // Built in the same way as the path that Book passes to the books delegate, so
                    // results stored under these paths can be found again.
                    string path = Path.GetFullPath(Path.Combine(booksDir, source));
                    if (!sources.Contains(path))
                    {
                        sources.Add(path);
                    }
                }
            }
        }

        return sources;
    }

    /// <summary>
    /// Reads and resolves the whole source for one language; an empty language serves callers that
    /// need only the structure. The books folder is relative to the catalogue file, not to the
    /// working directory, and defaults to "books".
    /// </summary>
    private static (BorMap Root, string BooksDir) Read(string catalogFile, string language)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(catalogFile))!;
        BorValue value = new SourceReader(dir, language).ReadFile(catalogFile);
        SymbolResolver.Resolve(value);
        if (value.Kind != BorKind.Map)
        {
            throw new SourceException(catalogFile, "The catalogue source is a map with \"languages\"");
        }

        var root = value.AsMap;
        string booksDir = Path.Combine(dir, root.Get("books_dir", "books"));
        // The marks come off only after Resolve has run, so it still sees which strings are
        // literals. The return value can be ignored because the root is a map and is changed in
        // place.
        BorTree.RewriteStrings(value, s => s.StartsWith(SourceReader.LITERAL_MARK, StringComparison.Ordinal) ? s[SourceReader.LITERAL_MARK.Length..] : s);

        return (root, booksDir);
    }

    /// <summary>Writes the catalogue and its images into <paramref name="outDir"/>; returns the "data.bor" bytes.</summary>
    public byte[] Build(string catalogFile, string outDir)
    {
        var (root, booksDir) = Read(catalogFile, string.Empty);
        if (!root.TryGetValue("languages", out BorValue languagesValue) || languagesValue.Kind != BorKind.Map)
        {
            throw new SourceException(catalogFile, "\"languages\" must be a map from language code to its brands and books");
        }

        // Holds drawing jobs, not bitmaps, so that nothing is drawn until the whole catalogue has
        // been checked and each bitmap can be disposed of right after it is encoded.
        var images = new List<(string Path, Func<SKBitmap> Draw, string Ext)>();
        var languages = new BorMap();
        foreach (var (codeValue, langValue) in languagesValue.AsMap)
        {
            if (codeValue.Kind != BorKind.String || langValue.Kind != BorKind.Map)
            {
                throw new SourceException(catalogFile, "languages: every entry is a code → map");
            }

            string code = codeValue.AsString;

            // Each language is read again so that !loc values in it resolve to that language.
            var (localRoot, _) = Read(catalogFile, code);
            var lang = localRoot.Get<BorMap>("languages")!.Get<BorMap>(code)!;
            var outLang = new BorMap();
            if (lang.TryGetValue("brands", out BorValue brands))
            {
                outLang["brands"] = brands;
            }

            var outBooks = new List<BorValue>();
            foreach (var bookValue in lang.Get("books", new List<BorValue>()))
            {
                if (bookValue.Kind != BorKind.Map)
                {
                    throw new SourceException(catalogFile, code + ": every book is a map");
                }

                outBooks.Add(Book(catalogFile, booksDir, code, bookValue.AsMap, images));
            }

            if (outBooks.Count > 0)
            {
                outLang["books"] = outBooks;
            }

            languages[code] = outLang;
        }

        var document = new BorMap { ["languages"] = languages };
        if (root.TryGetValue("datasets", out BorValue datasets))
        {
            document["datasets"] = Datasets(catalogFile, datasets, images);
        }

        // Jobs run concurrently and several of them share one drawing map, so drawing must not
        // modify it. A failing job surfaces as an AggregateException, and "data.bor" is then not
        // written.
        Parallel.ForEach(images, image =>
        {
            using var bitmap = image.Draw();
            // The leading slash has to go, because Path.Combine drops outDir when the second path
            // is rooted.
            string path = Path.Combine(outDir, image.Path.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, ImageFiles.Encode(bitmap, image.Ext));
        });

        byte[] bytes = BOR.Encode(document);
        Directory.CreateDirectory(outDir);
        File.WriteAllBytes(Path.Combine(outDir, "data.bor"), bytes);
        return bytes;
    }

    /// <summary>
    /// Returns the catalogue entry for one book and queues its covers and screenshots. A book
    /// without a "source" is copied through with no images and no "builds" added.
    /// </summary>
    private BorMap Book(string catalogFile, string booksDir, string code, BorMap entry, List<(string, Func<SKBitmap>, string)> images)
    {
        var book = new BorMap();
        foreach (var e in entry)
        {
            // These two keys only steer the builder, so they are kept out of the output; they are
            // read from the original entry further down.
            if (e.Key.Kind == BorKind.String && e.Key.AsString is "source" or "cover")
            {
                continue;
            }

            book[e.Key] = e.Value;
        }

        int id = book.Get("id", 0);
        if (id < 1)
        {
            throw new SourceException(catalogFile, code + ": a book needs a positive integer \"id\"");
        }

        string source = entry.Get("source", string.Empty);
        if (source.Length == 0)
        {
            return book;
        }

        BookBuild build = books(Path.GetFullPath(Path.Combine(booksDir, source)));
        if (build.Settings.Id != id)
        {
            throw new SourceException(catalogFile, code + ": book " + id + " names the source " + source + ", whose id is " + build.Settings.Id);
        }

        if (!build.Settings.Languages.Contains(code))
        {
            throw new SourceException(catalogFile, code + ": book " + id + " is not built in this language");
        }

        // A "builds" value given in the catalogue wins over the one derived from the book's
        // settings.
        if (!book.ContainsKey("builds"))
        {
            book["builds"] = ArchiveNames.Builds(build.Settings.Webp, build.Settings.MediumRes);
        }

        string title = book.Get("title", string.Empty);
        BorMap coverDrawing = CoverDrawing(entry, build, title);
        bool game = book.Get("project_type", string.Empty) == "game";
        foreach (var (suffix, scale) in Suffixes.Select((s, i) => (s, i + 1)))
        {
            images.Add(("/covers/" + code + "/" + id + suffix + ".jpg", () => Illustrator.Draw(coverDrawing, COVER_SIZE * scale, COVER_SIZE * scale), ".jpg"));
            if (!game)
            {
                images.Add(("/covers/" + code + "/" + id + "-2" + suffix + ".jpg", () => Illustrator.Draw(coverDrawing, PREVIEW_WIDTH * scale, PREVIEW_HEIGHT * scale), ".jpg"));
            }
        }

        int screens = book.GetInt("screens_count", 0);
        var pages = build.Pages[code];
        if (screens > 0 && pages.Count == 0)
        {
            throw new SourceException(catalogFile, code + ": book " + id + " asks for screenshots but has no page with a picture");
        }

        for (int i = 0; i < screens; i++)
        {
            // Pages repeat when there are fewer than the screenshots asked for: 5 screens over 2
            // pages use pages 0, 1, 0, 1, 0. The locals are declared inside the loop so that each
            // deferred job keeps its own page.
            var page = pages[i % pages.Count];
            var drawing = page.Drawing;
            foreach (var (suffix, scale) in Suffixes.Select((s, k) => (s, k + 1)))
            {
                images.Add(("/screens/" + code + "/" + id + "-" + i + suffix + ".jpg", () => Illustrator.Screenshot(drawing, page.Text, SCREEN_WIDTH * scale, SCREEN_HEIGHT * scale), ".jpg"));
                images.Add(("/screens/" + code + "/thumb-" + id + "-" + i + suffix + ".jpg", () => Illustrator.Draw(drawing, THUMB_WIDTH * scale, THUMB_HEIGHT * scale), ".jpg"));
            }
        }

        return book;
    }

    /// <summary>
    /// Picks the cover from the catalogue entry, then from the book's settings, then from the first
    /// page of the first language in Pages. With none of these, the drawing holds just the kind and
    /// title.
    /// </summary>
    private static BorMap CoverDrawing(BorMap entry, BookBuild build, string title)
    {
        var drawing = new BorMap();
        BorMap? basis = entry.Get<BorMap>("cover") ?? build.Settings.Cover;
        if (basis is null && build.Pages.Values.FirstOrDefault()?.FirstOrDefault() is { } first)
        {
            basis = first.Drawing;
        }

        // Copies the entries into a new map, since setting "kind" and "title" on the basis itself
        // would alter the catalogue, the settings or a page's drawing that screenshots still use.
        foreach (var e in basis ?? [])
        {
            drawing[e.Key] = e.Value;
        }

        drawing["kind"] = "cover";
        drawing["title"] = title;
        return drawing;
    }

    /// <summary>
    /// Copies each dataset and its images, leaving out "draw" and queueing a picture for each image
    /// that has it. Images without "draw" are listed but not produced.
    /// </summary>
    private static List<BorValue> Datasets(string catalogFile, BorValue datasets, List<(string, Func<SKBitmap>, string)> images)
    {
        if (datasets.Kind != BorKind.List)
        {
            throw new SourceException(catalogFile, "\"datasets\" must be a list");
        }

        var result = new List<BorValue>();
        foreach (var set in datasets.AsList)
        {
            if (set.Kind != BorKind.Map)
            {
                throw new SourceException(catalogFile, "every dataset is a map with \"path\" and \"images\"");
            }

            string path = set.AsMap.Get("path", string.Empty);
            var outImages = new List<BorValue>();
            foreach (var image in set.AsMap.Get("images", new List<BorValue>()))
            {
                if (image.Kind != BorKind.Map)
                {
                    throw new SourceException(catalogFile, "every dataset image is a map");
                }

                var outImage = new BorMap();
                foreach (var e in image.AsMap)
                {
                    if (!(e.Key.Kind == BorKind.String && e.Key.AsString == "draw"))
                    {
                        outImage[e.Key] = e.Value;
                    }
                }

                if (image.AsMap.Get<BorMap>("draw") is { } draw)
                {
                    string name = outImage.Get("name", string.Empty);
                    string ext = outImage.Get("ext", ".png");
                    // Path and name become part of an output file path, so ".." is refused in
                    // both, and a slash is allowed only in the path.
                    if (path.Length == 0 || name.Length == 0 || path.Contains("..", StringComparison.Ordinal) || name.Contains('/') || name.Contains(".."))
                    {
                        throw new SourceException(catalogFile, "a drawn dataset image needs a safe \"path\" and \"name\"");
                    }

                    int w = draw.Get("width", 128), h = draw.Get("height", 128);
                    foreach (var (suffix, scale) in Suffixes.Select((s, k) => (s, k + 1)))
                    {
                        images.Add(("/" + path + name + suffix + ext, () => Illustrator.Draw(draw, w * scale, h * scale), ext));
                    }
                }

                outImages.Add(outImage);
            }

            var outSet = new BorMap();
            foreach (var e in set.AsMap)
            {
                outSet[e.Key] = e.Value;
            }

            // Replaces the list just copied from the source, which still contains the "draw" maps.
            outSet["images"] = outImages;
            result.Add(outSet);
        }

        return result;
    }
}
