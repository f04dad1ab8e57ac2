/*
 * Checks the loader's rules for book files on disk and the unpacker beneath them, with no download
 * involved. The loader tests place folders, files and preference keys by hand around one book,
 * then ask what the loader makes of them or have it delete them. The unpacker tests build a sound
 * or spoilt zip under the engine's root, call ZipUtil.Unzip directly and check the exception and
 * what reached the target. The engine's root is shared by both, and disposing the engine ends the
 * test's use of it.
 */
using BookStore;
using BookStore.Structure;
using Store.Tests.Core;

namespace Store.Tests.Delivery;

/// <summary>Where a book lives on the device, what counts as installed, deletion, unpack progress and the unpacker.</summary>
public sealed class BookFilesTests : IDisposable
{
    private readonly StoreEngine engine = new();
    private readonly LoaderHarness harness;
    /// <summary>
    /// Version 4 is the catalogue version; a test sets DownloadedVersion beside it to make the book
    /// current or outdated.
    /// </summary>
    private readonly Book book = new() { id = 12, version = 4, title = "Twelve" };

    public BookFilesTests()
    {
        // Nothing here downloads, so the address only fills the parameter and no server has to
        // listen on it.
        harness = new LoaderHarness(engine, "http://127.0.0.1:1");
    }

    public void Dispose() => engine.Dispose();

    private AssetsManager Loader => harness.Loader;

    /// <summary>
    /// The path is null only when the book is, as the first test shows, so the null-forgiving
    /// operator holds for this field.
    /// </summary>
    private string BookPath => Loader.GetBookPath(book)!;

    [Fact]
    public void TheBookFolderIsTheIdUnderTheDataFolder()
    {
        Assert.Equal(Path.Combine(engine.Root, "data") + "/files/12", BookPath);
        Assert.Equal(BookPath, Loader.GetBookPath("12"));
        // The cast picks the overload for books; a bare null would fit the string overload as
        // well.
        Assert.Null(Loader.GetBookPath((IDownloadable?)null));
    }

    /// <summary>
    /// Two conditions must hold together. Version 3 with a folder is an older install, version 4
    /// with a folder is the current one, and version 4 without its folder is not installed at all.
    /// </summary>
    [Fact]
    public void InstalledMeansTheCatalogueVersionIsRecordedAndTheFolderExists()
    {
        Assert.False(Loader.IsBookDownloaded(book));
        Assert.False(Loader.IsAnyVersionBookDownloaded(book));

        Directory.CreateDirectory(BookPath);
        book.DownloadedVersion = 3;
        Assert.False(Loader.IsBookDownloaded(book));
        Assert.True(Loader.IsAnyVersionBookDownloaded(book));

        book.DownloadedVersion = 4;
        Assert.True(Loader.IsBookDownloaded(book));

        Directory.Delete(BookPath);
        Assert.False(Loader.IsBookDownloaded(book));
        Assert.False(Loader.IsBookDownloaded(null));
        Assert.False(Loader.IsAnyVersionBookDownloaded(null));
    }

    /// <summary>
    /// One leftover at a time: the book folder, the temporary unpack folder and the two archive
    /// names. Any of them alone must make the book deletable, and deleting must also forget the
    /// download's keys.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("-tmp", true)]
    [InlineData(".zip", false)]
    [InlineData("-webp.zip", false)]
    public void AnyOneLeftoverCanBeDeletedAndDeleteBookRemovesItWithTheDownloadingKey(string suffix, bool folder)
    {
        Assert.False(Loader.CanDeleteBook(book));
        if (folder)
        {
            Directory.CreateDirectory(Path.Combine(BookPath + suffix, "inner"));
            File.WriteAllBytes(Path.Combine(BookPath + suffix, "inner", "page.bor"), [1, 2]);
        }
        else
        {
            File.WriteAllBytes(BookPath + suffix, [1, 2, 3]);
        }

        Preferences.DefaultStore.Set("downloading-version-12", 4);
        Preferences.DefaultStore.Set("downloading-archive-12", "/files/12-android-en-vesta2017-lowres.zip");
        book.DownloadedVersion = 4;
        book.DownloadProgress = 0.5f;
        var heard = new List<(bool, float)>();
        book.onUpdateDownloadProgress += (visible, value) => heard.Add((visible, value));

        Assert.True(Loader.CanDeleteBook(book));
        Loader.DeleteBook(book);

        Assert.False(Loader.CanDeleteBook(book));
        Assert.False(Directory.Exists(BookPath + suffix) || File.Exists(BookPath + suffix));
        Assert.False(Preferences.DefaultStore.HasKey("downloading-version-12"));
        Assert.False(Preferences.DefaultStore.HasKey("downloading-archive-12"));
        // Deleting leaves the recorded version as it was; with the folder gone, the book no longer
        // counts as installed anyway.
        Assert.Equal(4, book.DownloadedVersion);
        // The listener hears exactly one update, which hides the progress and sets it to zero.
        Assert.Equal([(false, 0f)], heard);
        Assert.Equal(0f, book.DownloadProgress);
        Assert.False(book.IsDownloading);
        Assert.False(Loader.CanDeleteBook(null));
        Loader.DeleteBook(null);
    }

    /// <summary>
    /// A message is a folder, a bar and a whole percentage, stored as a fraction. The map is
    /// created only by the first valid message.
    /// </summary>
    [Fact]
    public void UnpackProgressMessagesAreStoredByFolderAndMalformedOnesAreIgnored()
    {
        Loader.UnzipProgressCallback(null);
        Loader.UnzipProgressCallback("no bar");
        Assert.Null(Loader.unzipProgressMap);

        // The last bar separates the two parts, so "a|b|40" belongs to folder "a|b", and the later
        // 45 replaces it as 0.45. A missing folder, a missing number, text and the fraction 7.5
        // are all ignored.
        string[] messages = ["a|b|40", "x|", "|5", "no bar", "k|abc", "k|7.5", "/data/files/3-tmp|100", "a|b|45"];
        foreach (string message in messages)
        {
            Loader.UnzipProgressCallback(message);
        }

        Assert.Equal(
            new Dictionary<string, float> { ["a|b"] = 0.45f, ["/data/files/3-tmp"] = 1f },
            Loader.unzipProgressMap);
    }

    [Fact]
    public void TheUnpackerReportsProgressToItsCallerAndKeepsFileTimes()
    {
        string source = Archives.MakeFolder(Path.Combine(engine.Root, "source"), 600_000, 5);
        string zip = Path.Combine(engine.Root, "book.zip");
        File.WriteAllBytes(zip, Archives.ZipFolder(source));
        string target = Path.Combine(engine.Root, "out");
        var messages = new List<string>();

        ZipUtil.Unzip(zip, target, messages.Add);

        Archives.AssertSameTree(source, target);
        // The first message carries 0 and the last 100, both with the target folder in front, in
        // the form UnzipProgressCallback reads.
        Assert.Equal(target + "|0", messages[0]);
        Assert.Equal(target + "|100", messages[^1]);
        Assert.True(ZipUtil.IsPrepared);
    }

    /// <summary>
    /// The refusal has to come before the first write: the harmless entry stands ahead of the
    /// hostile one, and still the target folder must not exist.
    /// </summary>
    [Theory]
    [InlineData("../evil", false)]
    [InlineData("/evil", false)]
    [InlineData("C:/evil", false)]
    [InlineData("a/../../evil", false)]
    [InlineData("..\\evil", false)]
    [InlineData("link", true)]
    public void TheUnpackerRefusesAHostileEntryBeforeWritingAnything(string entry, bool link)
    {
        string zip = Path.Combine(engine.Root, "hostile.zip");
        Directory.CreateDirectory(engine.Root);
        File.WriteAllBytes(zip, Archives.Hostile(entry, link));
        // The target lies two levels below the root, so an entry that climbs out with "../evil"
        // would land in "box", where the search below can find it.
        string target = Path.Combine(engine.Root, "box", "out");

        Assert.Throws<InvalidDataException>(() => ZipUtil.Unzip(zip, target));

        Assert.False(Directory.Exists(target));
        Assert.Empty(Directory.EnumerateFileSystemEntries(engine.Root, "*evil*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ADamagedArchiveFailsTheUnpack()
    {
        byte[] archive = Archives.ZipFolder(Archives.MakeFolder(Path.Combine(engine.Root, "s"), 200_000, 8));
        string zip = Path.Combine(engine.Root, "cut.zip");
        File.WriteAllBytes(zip, archive[..(archive.Length / 2)]);

        Assert.ThrowsAny<InvalidDataException>(() => ZipUtil.Unzip(zip, Path.Combine(engine.Root, "out")));
        // A missing file raises the same family of exception as a damaged one, so a caller needs a
        // single catch for both.
        Assert.ThrowsAny<InvalidDataException>(() => ZipUtil.Unzip(Path.Combine(engine.Root, "missing.zip"), Path.Combine(engine.Root, "out2")));
    }

    /// <summary>
    /// The entry really holds 300000 bytes. A declared 1000 or 299000 is exceeded while reading,
    /// 400000 is not reached, and 80000000 is refused for the size of the claim itself.
    /// </summary>
    [Theory]
    [InlineData(1000u, "more than its declared")]
    [InlineData(299_000u, "more than its declared")]
    [InlineData(400_000u, "of its 400000 bytes")]
    [InlineData(80_000_000u, "declares 80000000 bytes")]
    public void AnEntryThatYieldsOtherThanItsDeclaredSizeOrAnAbsurdTotalIsRefused(uint declared, string reason)
    {
        byte[] archive = Archives.Stored(300_000);
        Archives.DeclareSize(archive, declared);
        string zip = Path.Combine(engine.Root, "sized.zip");
        Directory.CreateDirectory(engine.Root);
        File.WriteAllBytes(zip, archive);
        string target = Path.Combine(engine.Root, "out");

        var e = Assert.ThrowsAny<InvalidDataException>(() => ZipUtil.Unzip(zip, target));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The entry is stored uncompressed, so flipping one bit in its middle leaves the length and
    /// the structure intact and only the checksum can tell.
    /// </summary>
    [Fact]
    public void AByteThatDoesNotMatchTheEntryCrcFailsTheUnpack()
    {
        byte[] archive = Archives.Stored(300_000);
        archive[150_000] ^= 1;
        string zip = Path.Combine(engine.Root, "flipped.zip");
        Directory.CreateDirectory(engine.Root);
        File.WriteAllBytes(zip, archive);

        var e = Assert.Throws<InvalidDataException>(() => ZipUtil.Unzip(zip, Path.Combine(engine.Root, "out")));
        Assert.Contains("CRC", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The space reported is 299999 bytes, one less than the entry needs, so the comparison is
    /// tested right at its border.
    /// </summary>
    [Fact]
    public void ATotalAboveTheFreeSpaceOfTheTargetDiskFailsBeforeAnythingIsWritten()
    {
        string zip = Path.Combine(engine.Root, "big.zip");
        Directory.CreateDirectory(engine.Root);
        File.WriteAllBytes(zip, Archives.Stored(300_000));
        string target = Path.Combine(engine.Root, "out");
        string? asked = null;

        Assert.Throws<NotEnoughDiskSpaceException>(() => ZipUtil.Unzip(zip, target, null, folder =>
        {
            asked = folder;
            return 299_999;
        }));

        // The probe is asked about the full path of the target, before that folder exists.
        Assert.Equal(Path.GetFullPath(target), asked);
        Assert.False(Directory.Exists(target));
        // For a path that does not exist yet, the real probe still has to give a positive figure.
        Assert.True(ZipUtil.FreeSpaceAt(Path.Combine(engine.Root, "not", "yet")) > 0);
    }
}
