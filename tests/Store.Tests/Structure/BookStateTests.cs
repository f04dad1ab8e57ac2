/*
 * Checks which archive a book asks for and how its reading time, installed version and flags are
 * kept. Each test runs on an engine of its own with its own root folder, and stepping that engine
 * advances the clock that reading time is measured with. The book state lives in preferences under
 * keys that contain the book id, so a new Book object with the same id sees the same values.
 */
using BookStore;
using BookStore.Structure;
using FabletStandartAssets;
using Store.Tests.Core;
using Common = BookStore.Common;

namespace Store.Tests.Structure;

/// <summary>A book's archive URL and its reading and download state in the preference stores.</summary>
public sealed class BookStateTests : IDisposable
{
    private readonly StoreEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Builds book 12, version 3, in English. The base archive is always listed, and the WebP and
    /// medium-resolution archives are added on request, since a book learns from these file names
    /// which variants it has.
    /// </summary>
    private static Book Book12(bool webp, bool medium)
    {
        var files = new List<BorValue> { "12-android-en-vesta2017.zip" };
        if (webp)
        {
            files.Add("12-en-webp.zip");
        }

        if (medium)
        {
            files.Add("12-android-en-vesta2017-mediumres.zip");
        }

        var map = new BorMap { ["id"] = 12, ["version"] = 3, ["project_type"] = "book", ["builds"] = new BorMap { ["all"] = files } };
        return new Book(map, new Language { language = "en" });
    }

    /// <summary>
    /// A WebP archive is chosen only if the book has one and the setting is on; its name carries no
    /// platform, so it also wins on iOS. Low resolution adds its suffix although no such file is
    /// listed, while medium resolution needs a medium build and otherwise falls back to the full
    /// archive. An unknown resolution gets no suffix.
    /// </summary>
    [Theory]
    [InlineData(Common.DeviceResolution.HighRes, false, false, false, false, "/files/12-android-en-vesta2017.zip")]
    [InlineData(Common.DeviceResolution.HighRes, true, false, true, false, "/files/12-en-webp.zip")]
    [InlineData(Common.DeviceResolution.HighRes, true, false, false, false, "/files/12-android-en-vesta2017.zip")]
    [InlineData(Common.DeviceResolution.HighRes, false, false, true, false, "/files/12-android-en-vesta2017.zip")]
    [InlineData(Common.DeviceResolution.LowRes, true, false, true, false, "/files/12-en-webp-lowres.zip")]
    [InlineData(Common.DeviceResolution.LowRes, false, true, false, false, "/files/12-android-en-vesta2017-lowres.zip")]
    [InlineData(Common.DeviceResolution.MediumRes, false, true, false, false, "/files/12-android-en-vesta2017-mediumres.zip")]
    [InlineData(Common.DeviceResolution.MediumRes, false, false, false, false, "/files/12-android-en-vesta2017.zip")]
    [InlineData(Common.DeviceResolution.MediumRes, true, true, true, false, "/files/12-en-webp-mediumres.zip")]
    [InlineData(Common.DeviceResolution.HighRes, false, true, false, false, "/files/12-android-en-vesta2017.zip")]
    [InlineData(Common.DeviceResolution.HighRes, false, false, false, true, "/files/12-ios-en-vesta2017.zip")]
    [InlineData(Common.DeviceResolution.Unknown, true, true, true, true, "/files/12-en-webp.zip")]
    public void TheArchiveUrlFollowsTheDeviceWebPAndMediumBuilds(
        Common.DeviceResolution resolution, bool bookWebP, bool bookMedium, bool webpSetting, bool ios, string expected)
    {
        Book book = Book12(bookWebP, bookMedium);

        Assert.Equal("http://s" + expected, book.GetDownloadUrl("http://s", resolution, webpSetting, ios));
    }

    [Fact]
    public void TheDeviceFormUsesTheResolutionClassAndTheWebPPreference()
    {
        // The short form of GetDownloadUrl takes no device arguments and reads this static value
        // and the WebP preference at each call, so the same book gives another URL once the
        // preference changes.
        Common.resolution = Common.DeviceResolution.LowRes;
        Book book = Book12(webp: true, medium: true);
        Assert.False(Preferences.IsWebpSupport);
        Assert.Equal("u/files/12-android-en-vesta2017-lowres.zip", book.GetDownloadUrl("u"));

        Preferences.IsWebpSupport = true;
        Assert.Equal("u/files/12-en-webp-lowres.zip", book.GetDownloadUrl("u"));
    }

    [Fact]
    public void ReadingTimeAddsUpAndFullyReadNeedsTheLastPageAndThirtySeconds()
    {
        Book book = Book12(false, false);
        // Time that passes before StartReading must not count.
        engine.Step(10);
        Assert.False(book.IsRead);

        book.StartReading();
        // 1200 steps come to about 20 s, so one step is 1/60 s. The total is checked while the
        // session is still open, which shows that running time is included.
        engine.Step(1200);
        Assert.InRange(book.TotalReadTime, 19.9f, 20.1f);
        book.StopReading();
        // The second call has no open session and must not add the time again.
        book.StopReading();
        Assert.InRange(book.TotalReadTime, 19.9f, 20.1f);
        Assert.Equal(0f, book.ReadStartTime);
        Assert.True(book.IsRead);

        book.VisitLastPage();
        Assert.False(book.IsFullyRead);
        book.StartReading();
        // About 10 s more brings the total just over 30 s. The last page was visited earlier,
        // after only 20 s, and that visit still counts.
        engine.Step(601);
        Assert.True(book.IsFullyRead);
        book.StopReading();
        Assert.InRange(Preferences.DefaultStore.Get("book-total-read-time-12", 0f), 29.9f, 30.2f);
    }

    [Fact]
    public void DownloadStateIsKeptUnderTheBookKeysAndSurvivesALaunch()
    {
        Book book = Book12(false, false);
        // A book that was never downloaded has version -1 and is not reported as updated, although
        // the catalogue holds version 3.
        Assert.Equal((-1, 0f, 0f, 0, true, false), (book.DownloadedVersion, book.DownloadedSize, book.DownloadProgress, book.ReadsCount, book.IsNew, book.IsUpdated));

        book.DownloadProgress = 0.4f;
        // A negative progress is ignored, so the 0.4 set before it stays.
        book.DownloadProgress = -1f;
        Assert.Equal(0.4f, book.DownloadProgress);

        // Setting the installed version writes the store at once.
        book.DownloadedVersion = 2;
        // IsUpdated means that a download exists and its version differs from the catalogue's: 2
        // against 3 is true, 3 against 3 is false.
        Assert.True(book.IsUpdated);
        Assert.True(File.Exists(Path.Combine(engine.Root, "data", "prefs-defaults.txt")));
        book.DownloadedVersion = 3;
        Assert.False(book.IsUpdated);

        book.DownloadedSize = 12.5f;
        book.ReadsCount = 2;
        book.IsNew = false;
        Preferences.Save();

        // A second engine on the same root plays the part of the next launch and has to find the
        // values on disk. It gives up ownership of the folder, which belongs to the first engine.
        using var later = new StoreEngine(engine.Root);
        later.OwnsRoot = false;
        Book again = Book12(false, false);
        Assert.Equal((3, 12.5f, 0.4f, 2, false), (again.DownloadedVersion, again.DownloadedSize, again.DownloadProgress, again.ReadsCount, again.IsNew));
        // Creating the second engine changed which one is current. The first is made current again
        // before both are disposed.
        engine.Engine.MakeCurrent();
    }
}
