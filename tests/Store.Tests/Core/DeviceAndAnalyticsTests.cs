/*
 * Covers four parts of the store that need little or no interface: the resolution class of the
 * device, the images it asks to pre-load, the analytics services and the translated terms. The
 * class, the analytics service with its on/off switch, the launch count and the current language
 * are static, so a test sets those it depends on before acting. Analytics tests report events,
 * call Flush, and only then read the log file or the posts caught by Recorder.
 */
using System.Net;
using System.Text.Json;
using BookStore;
using BookStore.Localization;
using BookStore.Structure;
using FabletStandartAssets;
using Platform.Backends.Headless;
using StoreController = BookStore.BookStore;

namespace Store.Tests.Core;

/// <summary>The device's resolution class, the pre-load set it selects, analytics events and the term tables.</summary>
public sealed class DeviceAndAnalyticsTests
{
    /// <summary>
    /// The longer side decides, so 1280 by 720 and 720 by 1280 agree. The rows fence in the limits:
    /// 1280 is low and 1300 medium, 2099 is medium and 2560 high. The high class also needs memory,
    /// since 2560 with 2100 is high but with 2048 only medium. Little memory alone does not lower
    /// the medium class, as 1300 with 100 shows.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 8000, Common.DeviceResolution.LowRes)]
    [InlineData(720, 1280, 8000, Common.DeviceResolution.LowRes)]
    [InlineData(1920, 1080, 8000, Common.DeviceResolution.MediumRes)]
    [InlineData(2560, 1440, 3072, Common.DeviceResolution.HighRes)]
    [InlineData(1440, 2560, 2100, Common.DeviceResolution.HighRes)]
    [InlineData(2560, 1440, 2048, Common.DeviceResolution.MediumRes)]
    [InlineData(2099, 1000, 8000, Common.DeviceResolution.MediumRes)]
    [InlineData(1300, 100, 100, Common.DeviceResolution.MediumRes)]
    public void ScreenAndMemoryGiveTheResolutionClass(int width, int height, int memory, Common.DeviceResolution expected)
    {
        Assert.Equal(expected, Common.Classify(width, height, memory));
    }

    [Fact]
    public void TheClassIsComputedOnceFromTheScreen()
    {
        using var engine = new StoreEngine(width: 1280, height: 720);
        // This first read fixes the class. After the resize the screen alone would give another
        // one, but the stored value stays, while the system info reads the current screen size.
        Assert.Equal(Common.DeviceResolution.LowRes, Common.GetDeviceResolution);

        ((HeadlessWindow)engine.Backends.Window).Resize(2560, 1440);
        engine.Step();
        Assert.Equal(Common.DeviceResolution.LowRes, Common.GetDeviceResolution);
        Assert.Equal("2560/1440", Common.GetSystemInfo()["screen"]);
    }

    [Fact]
    public void TheSystemInfoHasEveryKeyInOrder()
    {
        using var engine = new StoreEngine();
        // The keys are compared as a sequence, so adding, renaming or moving one fails the test.
        Assert.Equal(
            ["operatingSystem", "deviceType", "deviceName", "deviceModel", "deviceUniqueIdentifier", "graphicsDeviceID",
                "graphicsDeviceName", "graphicsDeviceType", "graphicsDeviceVendor", "graphicsDeviceVendorID", "graphicsDeviceVersion",
                "graphicsMemorySize", "processorType", "processorCount", "systemMemorySize", "screen"],
            Common.GetSystemInfo().Keys);
        // The count stays a number and does not become text, so it can be written to an event as a
        // JSON number.
        Assert.IsType<int>(Common.GetSystemInfo()["processorCount"]);
    }

    [Theory]
    [InlineData(Common.DeviceResolution.LowRes, "")]
    [InlineData(Common.DeviceResolution.MediumRes, "@2x")]
    [InlineData(Common.DeviceResolution.HighRes, "@3x")]
    public void ThePreloadWantsEveryCatalogueImageOnceWithTheHighestVersionAndNoCover(Common.DeviceResolution resolution, string suffix)
    {
        using var engine = new StoreEngine();
        // Sets the stored class directly, so the screen of the test engine plays no part in the
        // suffix.
        Common.resolution = resolution;
        var o = new Platform.Core.SceneObject("Store");
        o.SetActive(false);
        StoreController store = o.AddComponent<StoreController>();
        o.SetActive(true);
        // The image versions of these books (2, 1 and 5) must not turn up in the result, which
        // takes its versions from the datasets.
        var languages = new BorMap
        {
            ["en"] = new BorMap { ["books"] = BorValue.List(Catalogues.BookMap(12, "Twelve", imagesVersion: 2), Catalogues.BookMap(13, "Thirteen", imagesVersion: 1)) },
            ["ru"] = new BorMap { ["books"] = BorValue.List(Catalogues.BookMap(14, "Четырнадцать", imagesVersion: 5)) },
        };
        // Image 12 is listed twice under the same path, with versions 3 and 1, and must come out
        // once with 3. An explicit version 0 is kept, and the banner without a version gets 1.
        var datasets = new List<BorValue>
        {
            new BorMap { ["path"] = "covers/en/", ["images"] = BorValue.List(new BorMap { ["name"] = "12", ["ext"] = ".jpg", ["version"] = 3 }, new BorMap { ["name"] = "13", ["ext"] = ".jpg", ["version"] = 0 }) },
            new BorMap { ["path"] = "banners/", ["images"] = BorValue.List(new BorMap { ["name"] = "top", ["ext"] = ".png" }) },
            new BorMap { ["path"] = "covers/en/", ["images"] = BorValue.List(new BorMap { ["name"] = "12", ["ext"] = ".jpg", ["version"] = 1 }) },
        };
        // Encoding and parsing again sends the data through the same reader as a real catalogue.
        Data data = Data.Parse(BOR.Encode(Catalogues.Root(languages, datasets)))!;
        // An image under an empty key has no path to load, so it must not appear among the wanted
        // resources.
        data.images[""] = new Image();

        var wanted = store.BuildWantedResources(data);

        // The books' own covers (14 has no catalogue image) are left to the shelf, which loads those in view.
        Assert.Equal(
            [
                ("/covers/en/12" + suffix + ".jpg", 3),
                ("/covers/en/13" + suffix + ".jpg", 0),
                ("/banners/top" + suffix + ".png", 1),
            ],
            wanted.Select(e => (e.Key, e.Value)));
    }

    [Fact]
    public void EventsGetTheLaunchCountAndNestedTablesAsObjects()
    {
        using var engine = new StoreEngine();
        // The launch count that is added as snum to events that don't bring their own.
        Preferences.Session = 4;
        string file = Path.Combine(engine.StatePath, Analytics.DEFAULT_FILE_NAME);

        Analytics.ReportEvent("InitGameState", new Dictionary<string, object?>
        {
            ["interface_loc"] = "ru",
            ["device_info"] = new Dictionary<string, object?> { ["screen"] = "1/2", ["processorCount"] = 8 },
        });
        // The event's own snum of 99 wins over the launch count of 4, and the enum value is
        // written by its name, not as a number.
        Analytics.ReportEvent("OpenBook", new Dictionary<string, object?> { ["snum"] = 99, ["type"] = BookType.Game, ["time"] = 1.5f });
        // An event without parameters still gets a parameter table, holding the launch count.
        Analytics.ReportEvent("AppLaunch");
        Analytics.ReportError("boom", "at X");
        // Must come before the file is read, as events may still be waiting to be written.
        Analytics.Service.Flush();

        // The log has one JSON document per line, in the order reported, so the error is the
        // fourth.
        JsonElement[] lines = [.. File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement)];
        Assert.Equal(4, lines.Length);
        JsonElement first = lines[0].GetProperty("params");
        Assert.Equal("InitGameState", lines[0].GetProperty("event").GetString());
        Assert.Equal(8, first.GetProperty("device_info").GetProperty("processorCount").GetInt32());
        Assert.Equal(4, first.GetProperty("snum").GetInt32());
        Assert.Equal(99, lines[1].GetProperty("params").GetProperty("snum").GetInt32());
        Assert.Equal("Game", lines[1].GetProperty("params").GetProperty("type").GetString());
        Assert.Equal(1.5, lines[1].GetProperty("params").GetProperty("time").GetDouble());
        Assert.Equal(4, lines[2].GetProperty("params").GetProperty("snum").GetInt32());
        Assert.Equal("boom", lines[3].GetProperty("error").GetString());
    }

    [Fact]
    public void WithReportsDisabledNothingIsWrittenOrSent()
    {
        using var engine = new StoreEngine();
        var posts = new List<string>();
        // Turned off before the first report. Without the file below, it is clear that not even an
        // empty log is created.
        Analytics.ReportsEnabled = false;

        Analytics.ReportEvent("AppLaunch", "interface_loc", "en");
        Analytics.ReportError("boom", "at X");
        Analytics.Service.Flush();
        Assert.False(File.Exists(Path.Combine(engine.StatePath, Analytics.DEFAULT_FILE_NAME)));

        // A second service is put in while reports are still off, which shows that the switch
        // holds for sending as well as for the file. Recorder stands in for the network, so
        // nothing has to listen at the address.
        Analytics.Service = HttpAnalyticsService.Create("http://127.0.0.1:9/collect", new HttpMessageInvoker(new Recorder(posts)))!;
        Analytics.ReportEvent("AppLaunch", "interface_loc", "en");
        // Flushing first gives a queued event the chance to arrive; an empty list would otherwise
        // prove little.
        Analytics.Service.Flush();
        Assert.Empty(posts);
    }

    [Fact]
    public void AStoreWithReportsOffStartsWithoutWritingEvents()
    {
        using var engine = new StoreEngine { NetworkUp = false };
        var app = new StoreApp(engine, "http://127.0.0.1:9", reportsEnabled: false);

        app.Launch();
        // With the network down, the start-up is run until an alert shows, so the store has had
        // time to report its usual start events.
        engine.StepUntil(() => app.ShowingAlert is not null);

        Assert.False(Analytics.ReportsEnabled);
        // The store's analytics component is switched off too, not just the static reports.
        Assert.False(app.Store.analyticsComponent!.enabled);
        Assert.Empty(app.Events());
    }

    [Fact]
    public void TheCollectorReceivesEachEventAsJsonAndRefusesOtherSchemes()
    {
        using var engine = new StoreEngine();
        var posts = new List<string>();
        Analytics.Service = HttpAnalyticsService.Create("http://127.0.0.1:9/collect", new HttpMessageInvoker(new Recorder(posts)))!;

        Analytics.ReportEvent("TapBook", new Dictionary<string, object?> { ["id"] = 3, ["name"] = "Три", ["downloaded"] = "False" });
        // Posting may happen in the background, so the list is complete only after this.
        Analytics.Service.Flush();

        JsonElement body = JsonDocument.Parse(Assert.Single(posts)).RootElement;
        Assert.Equal("TapBook", body.GetProperty("event").GetString());
        Assert.Equal("Три", body.GetProperty("params").GetProperty("name").GetString());
        // Create gives null for an address it can't post to, here a file address and an empty one.
        // This is why callers with a valid address assert that the result is not null.
        Assert.Null(HttpAnalyticsService.Create("file:///tmp/x"));
        Assert.Null(HttpAnalyticsService.Create(""));
    }

    [Theory]
    [InlineData("warning")]
    [InlineData("first_launch_internet")]
    [InlineData("error")]
    [InlineData("check_internet_connection")]
    [InlineData("download_queue_is_full")]
    [InlineData("not_enough_disk_space")]
    [InlineData("deletion_alert_title")]
    [InlineData("deletion_alert_message")]
    [InlineData("settings")]
    [InlineData("language")]
    [InlineData("sound")]
    [InlineData("music")]
    [InlineData("sound_effects")]
    [InlineData("version")]
    [InlineData("webp")]
    [InlineData("ok")]
    [InlineData("cancel")]
    public void EveryStoreTermHasATextInEnglishAndRussian(string term)
    {
        // A term without a text comes back unchanged, so a result that differs from the term shows
        // that the tables have an entry for it.
        string en = LocalizationManager.Translate(term, "en");
        string ru = LocalizationManager.Translate(term, "ru");

        Assert.NotEqual(term, en);
        Assert.NotEqual(term, ru);
        Assert.False(string.IsNullOrWhiteSpace(ru));
    }

    [Fact]
    public void TheTermTablesKnowTheirLanguagesAndFallBack()
    {
        using var engine = new StoreEngine();
        Assert.True(LocalizationManager.HasLanguage("en"));
        Assert.True(LocalizationManager.HasLanguage("ru"));
        Assert.False(LocalizationManager.HasLanguage("de"));
        Assert.False(LocalizationManager.HasLanguage(null));
        Assert.Equal("Русский", LocalizationManager.GetLanguageName("ru"));
        // The deletion message has a slot to be filled in by formatting, which a translation must
        // keep.
        Assert.Contains("{0}", LocalizationManager.Translate("deletion_alert_message", "ru"), StringComparison.Ordinal);

        // Choosing a language without a table sets English instead. Translate falls back the same
        // way when it is handed such a language directly.
        LocalizationManager.CurrentLanguage = "de";
        Assert.Equal("en", LocalizationManager.CurrentLanguage);
        Assert.Equal("no_such_term", LocalizationManager.Translate("no_such_term"));
        Assert.Equal(LocalizationManager.Translate("warning", "en"), LocalizationManager.Translate("warning", "de"));
        // A table without terms is refused just like broken JSON: both give null and neither
        // throws.
        Assert.Null(LocalizationManager.ParseTable("{\"terms\": {}}", "test"));
        Assert.Null(LocalizationManager.ParseTable("{", "test"));
    }

    /// <summary>
    /// Takes the place of the network: keeps the body of each request in the caller's list and
    /// answers with success.
    /// </summary>
    private sealed class Recorder(List<string> posts) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Read before answering, because the sender may dispose the request and its content
            // once it has the response.
            string body = await request.Content!.ReadAsStringAsync(cancellationToken);
            // Requests may arrive on other threads than the test's, and a List does not allow
            // concurrent adds. The body is awaited outside the lock, since C# forbids await inside
            // one.
            lock (posts)
            {
                posts.Add(body);
            }

            return new HttpResponseMessage(HttpStatusCode.NoContent);
        }
    }
}
