/*
 * Builds small catalogues in memory, encodes them to BOR bytes and parses them back, then checks
 * the model that results. Going through the bytes tests decoding and schema rules together. The
 * tests separate three outcomes: a value that is read, a value of the wrong kind that falls back
 * to a default, and a breach of the schema that makes the whole parse return null. The later tests
 * cover duplicates, the link from a book to its brand, and lookups by id.
 */
using BookStore.Structure;
using FabletStandartAssets;
using Store.Tests.Core;

namespace Store.Tests.Structure;

/// <summary>Reading "data.bor" into the catalogue model: keys, defaults, kinds and the whole-catalogue rejections.</summary>
public sealed class DataParseTests
{
    /// <summary>
    /// A rejected catalogue throws here, so tests that expect a model fail at once with a clear
    /// reason. Tests for rejection call Data.Parse directly and look for null.
    /// </summary>
    private static Data Parse(BorMap languages, List<BorValue>? datasets = null) =>
        Data.Parse(BOR.Encode(Catalogues.Root(languages, datasets))) ?? throw new InvalidOperationException("rejected");

    /// <summary>
    /// Wraps one book in an English catalogue. Single also checks that exactly one book came out.
    /// </summary>
    private static Book OneBook(BorMap book) =>
        Parse(new BorMap { ["en"] = new BorMap { ["books"] = BorValue.List(book) } }).allBooks.Values.Single();

    [Fact]
    public void EveryBookKeyIsReadAndEveryAbsentOneHasItsDefault()
    {
        // The keywords value "top" matters here: without it the order of 5 would be read as 0.
        Book full = OneBook(new BorMap
        {
            ["id"] = 12,
            ["keywords"] = "top",
            ["order"] = 5,
            ["version"] = 3,
            ["images_version"] = 4,
            ["player_version"] = 2,
            ["screens_count"] = 6,
            ["sync_id"] = "s-12",
            ["title"] = "Twelve",
            ["description"] = "About twelve",
            ["project_type"] = "game",
            ["brand"] = 7,
        });
        Assert.Equal(
            (12, "top", 5, 3, 4, 2, 6, "s-12", "Twelve", "About twelve", "game", BookType.Game, 7),
            (full.id, full.keywords, full.order, full.version, full.imagesVersion, full.playerVersion, full.screensCount,
                full.syncId, full.title, full.description, full.type, full.BookType, full.brandId));
        Assert.Equal("en", full.Language!.language);
        Assert.Null(full.image);

        // Only the project type is given, so everything else shows its default: numbers are 0, the
        // texts are empty, and keywords alone is null.
        Book empty = OneBook(new BorMap { ["project_type"] = "book" });
        Assert.Equal(
            (0, (string?)null, 0, 0, 0, 0, 0, "", "", "", false, false),
            (empty.id, empty.keywords, empty.order, empty.version, empty.imagesVersion, empty.playerVersion, empty.screensCount,
                empty.syncId, empty.title, empty.description, empty.isWebP, empty.hasMedium));
        Assert.Null(empty.builds);
        Assert.Null(empty.Brand);
    }

    /// <summary>
    /// The order key is 5 in each row, so the 0 for "new" and for absent keywords shows that the
    /// value is dropped, not missing.
    /// </summary>
    [Theory]
    [InlineData("top", 5)]
    [InlineData("new", 0)]
    [InlineData(null, 0)]
    public void OrderIsReadOnlyForTopBooks(string? keywords, int expected)
    {
        var map = new BorMap { ["id"] = 1, ["order"] = 5, ["project_type"] = "book" };
        if (keywords is not null)
        {
            map["keywords"] = keywords;
        }

        Assert.Equal(expected, OneBook(map).order);
    }

    [Fact]
    public void NumbersAreTruncatedForBooksButMustBeExactForImagesAndBrands()
    {
        // Book numbers may be floating point and lose their fraction: 12.0 gives 12 and 3.9 gives
        // 3. A title of the wrong kind becomes an empty string and the book is kept, unlike
        // keywords of the wrong kind, which reject the catalogue.
        Book book = OneBook(new BorMap { ["id"] = 12.0, ["version"] = 3.9f, ["project_type"] = "book", ["title"] = 5 });
        Assert.Equal((12, 3, ""), (book.id, book.version, book.title));

        Data data = Parse(
            new BorMap { ["en"] = new BorMap { ["brands"] = BorValue.List(new BorMap { ["id"] = 2.0, ["order"] = 1, ["name"] = "B" }) } },
            [new BorMap { ["path"] = "banners/", ["images"] = BorValue.List(new BorMap { ["name"] = "top", ["ext"] = ".png", ["version"] = 3.0 }) }]);
        Brand brand = Assert.Single(data.languages["en"].brands!);
        // The brand id 2.0 is a floating-point value and falls back to 0, although it is a whole
        // number. The order, given as an integer, is read.
        Assert.Equal((0, 1, "B", "", ""), (brand.id, brand.order, brand.name, brand.identifier, brand.description));
        // Images are keyed by path and name joined, without the extension. The version 3.0 is not
        // an integer, so the default of 1 applies.
        Image image = data.images["banners/top"];
        Assert.Equal(("banners/", "top", ".png", 1), (image.catalog, image.name, image.ext, image.version));
    }

    /// <summary>
    /// The match is case-sensitive, so "Book" is unknown. An absent type is treated like an empty
    /// one. In either case the book stays in the catalogue with BookType.None and only a warning is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData("book", BookType.Book, null)]
    [InlineData("game", BookType.Game, null)]
    [InlineData("", BookType.None, "Book: type parameter is empty. Book id 98701")]
    [InlineData(null, BookType.None, "Book: type parameter is empty. Book id 98701")]
    [InlineData("Book", BookType.None, "Book: Unknown type parameter Book. Book id 98701")]
    [InlineData("comic", BookType.None, "Book: Unknown type parameter comic. Book id 98701")]
    public void ProjectTypeMapsToBookTypeAndWarnsOtherwise(string? projectType, BookType expected, string? warning)
    {
        // The unusual id ties the captured warning to this book, as no other test in this class
        // uses it.
        using var log = new LogCapture("Book id 98701");
        var map = new BorMap { ["id"] = 98701 };
        if (projectType is not null)
        {
            map["project_type"] = projectType;
        }

        Assert.Equal(expected, OneBook(map).BookType);
        Assert.Equal(warning is null ? [] : ["Warning " + warning], log.Lines);
    }

    /// <summary>
    /// The flags come from parts of the file names: "webp" and "mediumres" each set their own flag,
    /// one name can set both, and "lowres" sets neither.
    /// </summary>
    [Theory]
    [InlineData(new[] { "12-android-en-vesta2017.zip" }, false, false)]
    [InlineData(new[] { "12-en-webp.zip", "12-en-webp-lowres.zip" }, true, false)]
    [InlineData(new[] { "12-android-en-vesta2017-mediumres.zip" }, false, true)]
    [InlineData(new[] { "12-en-webp-mediumres.zip" }, true, true)]
    public void BuildsListTheirFilesAndMarkWebPAndMediumBuilds(string[] files, bool webp, bool medium)
    {
        var list = new List<BorValue>();
        list.AddRange(files.Select(f => (BorValue)f));
        Book book = OneBook(new BorMap
        {
            ["id"] = 12,
            ["project_type"] = "book",
            ["builds"] = new BorMap { ["main"] = list, ["empty"] = new List<BorValue>(), ["odd"] = BorValue.List(5, "x") },
        });

        Assert.Equal(files, book.builds!["main"]);
        // An empty build list is stored as null under its key, so code that walks the builds must
        // expect null values.
        Assert.Null(book.builds["empty"]);
        // A list entry that is not a string becomes an empty string and keeps its place, so the
        // number 5 does not shift "x" to the front.
        Assert.Equal(["", "x"], book.builds["odd"]!);
        Assert.Equal(webp, book.isWebP);
        Assert.Equal(medium, book.hasMedium);
    }

    [Fact]
    public void MediumAndWebPComeOnlyFromTheBuildLists()
    {
        // The title contains both words on purpose, while the only file name has neither, so a
        // flag set here would have come from the wrong field.
        Book book = OneBook(new BorMap
        {
            ["id"] = 1,
            ["project_type"] = "book",
            ["title"] = "webp medium",
            ["builds"] = new BorMap { ["main"] = BorValue.List("1-android-en-vesta2017.zip") },
        });
        Assert.False(book.isWebP);
        Assert.False(book.hasMedium);
    }

    /// <summary>
    /// Each row breaks one rule on the container or value kinds and starts with the reason, which
    /// is shown if the catalogue is accepted by mistake. The last three rows show that a single bad
    /// book field is enough to lose the whole catalogue.
    /// </summary>
    public static TheoryData<string, BorValue> Rejected => new()
    {
        { "root is a list", BorValue.List(1) },
        { "no languages", new BorMap { ["datasets"] = new List<BorValue>() } },
        { "languages is a list", new BorMap { ["languages"] = BorValue.List(new BorMap()) } },
        { "a language code is a number", new BorMap { ["languages"] = new BorMap { [1] = new BorMap() } } },
        { "a language is a string", new BorMap { ["languages"] = new BorMap { ["en"] = "books" } } },
        { "keywords is a number", Catalogues.Root(new BorMap { ["en"] = new BorMap { ["books"] = BorValue.List(new BorMap { ["keywords"] = 1 }) } }) },
        { "builds is a list", Catalogues.Root(new BorMap { ["en"] = new BorMap { ["books"] = BorValue.List(new BorMap { ["builds"] = BorValue.List("a") }) } }) },
        { "id is a string", Catalogues.Root(new BorMap { ["en"] = new BorMap { ["books"] = BorValue.List(new BorMap { ["id"] = "12" }) } }) },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void ACatalogueThatBreaksTheSchemaIsRejectedAsAWhole(string why, BorValue root)
    {
        Assert.True(Data.Parse(BOR.Encode(root)) is null, why);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x00 })]
    [InlineData(new byte[] { 0x00, 0x4D, 0xFF, 0x01 })]
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 0x14, 0x00 })]
    public void BytesThatAreNoCatalogueGiveNull(byte[] bytes)
    {
        Assert.Null(Data.Parse(bytes));
        // Null input is treated like unreadable bytes: the result is null and no exception is
        // thrown.
        Assert.Null(Data.Parse(null));
    }

    /// <summary>
    /// Book 1 appears in English and Russian, and image "a/x" appears twice with different
    /// extensions. The remaining datasets have an empty path, no images or the wrong kind; they add
    /// nothing but must not cause a rejection.
    /// </summary>
    [Fact]
    public void TheFirstBookOfAnIdAndTheFirstImageOfAPathWin()
    {
        Data data = Parse(
            new BorMap
            {
                ["en"] = new BorMap { ["books"] = BorValue.List(Catalogues.BookMap(1, "English"), Catalogues.BookMap(2, "Two")) },
                ["ru"] = new BorMap { ["books"] = BorValue.List(Catalogues.BookMap(1, "Русская")) },
                ["de"] = new BorMap(),
            },
            [
                new BorMap { ["path"] = "a/", ["images"] = BorValue.List(new BorMap { ["name"] = "x", ["ext"] = ".png" }) },
                new BorMap { ["path"] = "a/", ["images"] = BorValue.List(new BorMap { ["name"] = "x", ["ext"] = ".jpg" }) },
                new BorMap { ["path"] = "", ["images"] = BorValue.List(new BorMap { ["name"] = "y" }) },
                new BorMap { ["path"] = "b/" },
                "not a dataset",
            ]);

        // The shared index keeps the English book because that language comes first. The Russian
        // list still holds its own book 1, so the two views can return different objects for one
        // id.
        Assert.Equal("English", data.allBooks[1].title);
        Assert.Equal("Русская", data.languages["ru"].books!.Single().title);
        // The languages refer to the same index object, not to copies of it.
        Assert.Same(data.allBooks, data.languages["ru"].allBooks);
        // A language without books or brands has null lists rather than empty ones, so callers
        // must check before looping.
        Assert.Null(data.languages["de"].books);
        Assert.Null(data.languages["de"].brands);
        // Only "a/x" is left from all the datasets, with the extension of its first entry.
        Assert.Equal(".png", Assert.Single(data.images).Value.ext);
    }

    /// <summary>
    /// Book 1 names a brand that its language has, book 2 names an unknown one and book 3 uses 0.
    /// Book 4 names brand 3, which exists only in English, so from Russian it finds nothing.
    /// </summary>
    [Fact]
    public void BooksFindTheirBrandOnlyInTheirOwnLanguage()
    {
        Data data = Parse(new BorMap
        {
            ["en"] = new BorMap
            {
                ["brands"] = BorValue.List(new BorMap { ["id"] = 3, ["name"] = "Three" }),
                ["books"] = BorValue.List(
                    new BorMap { ["id"] = 1, ["brand"] = 3, ["project_type"] = "book" },
                    new BorMap { ["id"] = 2, ["brand"] = 4, ["project_type"] = "book" },
                    new BorMap { ["id"] = 3, ["brand"] = 0, ["project_type"] = "book" }),
            },
            ["ru"] = new BorMap { ["books"] = BorValue.List(new BorMap { ["id"] = 4, ["brand"] = 3, ["project_type"] = "book" }) },
        });

        Assert.Equal("Three", data.allBooks[1].Brand!.name);
        Assert.Null(data.allBooks[2].Brand);
        Assert.Null(data.allBooks[3].Brand);
        Assert.Null(data.allBooks[4].Brand);
    }

    [Fact]
    public void BooksAreFoundByIdTextAndSyncId()
    {
        // Both books carry the same sync id, so the lookup over the whole catalogue has two
        // candidates and must return the first, book 7.
        var en = new BorMap { ["books"] = BorValue.List(new BorMap { ["id"] = 7, ["sync_id"] = "seven", ["project_type"] = "book" }) };
        var ru = new BorMap { ["books"] = BorValue.List(new BorMap { ["id"] = 8, ["sync_id"] = "seven", ["project_type"] = "book" }) };
        Data data = Parse(new BorMap { ["en"] = en, ["ru"] = ru });

        Assert.Equal(7, data.GetBookWithID("7")!.id);
        // Text that is empty or not a number gives null instead of a parse error, just as an
        // unknown id does.
        Assert.Null(data.GetBookWithID(""));
        Assert.Null(data.GetBookWithID("x"));
        Assert.Null(data.GetBookWithID(99));
        Assert.Equal(7, data.GetBookWithSyncId("seven")!.id);
        Assert.Null(data.GetBookWithSyncId(""));
        // The lookup of a language accepts spaces around the number but covers only that
        // language's own books. Id 7 is therefore not found here, although the lookup over the
        // whole catalogue finds it.
        Assert.Equal(8, data.languages["ru"].GetBookWithID(" 8 ")!.id);
        Assert.Null(data.languages["ru"].GetBookWithID("7"));
        Assert.Null(data.languages["ru"].GetBookWithID("eight"));
    }
}
