using BookStore;
using BookStore.Structure;
using BookStore.UI.Loading;
using BookStore.UI.Sound;
using Fablet;
using Fablet.SceneSwitchEffects;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;
using Store.Tests.Core;
using EngineScene = Platform.Core.Scene;
using StoreController = BookStore.BookStore;

namespace Store.Tests.Switching;

/// <summary>Opening an installed book in the player and going back to the shelf, stepped frame by frame.</summary>
// Measures the process's memory, so it runs alone rather than beside other test classes.
[Collection(SerialTests.Name)]
public sealed class SwitchingTests : IClassFixture<SampleBookFiles>, IDisposable
{
    private readonly SampleBookFiles files;
    private readonly SwitchingApp s;

    public SwitchingTests(SampleBookFiles files)
    {
        this.files = files;
        s = new SwitchingApp(files.BaseUrl);
    }

    public void Dispose() => s.Dispose();

    [Fact]
    public void OpeningABookLoadsItInThePlayerWithTheStoreSettingsAndReportsTheFirstPage()
    {
        files.Install(s.BooksFolder, SwitchingApp.BOOK_ID);
        Preferences.MusicEnabled = false;
        Preferences.SoundFXVolume = 0.25f;
        AlertPopup alert = s.Store.GetPopup<AlertPopup>()!;
        alert.Show("a", "b", null, null, null);

        BackgroundMusic music = BackgroundMusic.Instance!;
        Assert.True(music.IsPlaying);

        // A second tap while the first switch runs is ignored.
        float tapped = Time.unscaledTime;
        s.Store.SwitchToPlayer(s.Book);
        s.Store.SwitchToPlayer(s.Store.data!.allBooks[8]);
        Assert.True(s.Store.loading);
        // Frame by frame: the loading screen fades in whole over the menu before the player scene replaces it,
        // and the music fades down all the while, without a step back up.
        Platform.UI.CanvasGroup cover = s.Store.loadingScreen!.canvasGroup!;
        float lastVolume = music.volume;
        s.StepUntil(() =>
        {
            Assert.True(music.volume <= lastVolume);
            lastVolume = music.volume;
            return SceneManager.GetActiveScene().name == "Player";
        });

        // The player scene came in as soon as the screen covered the menu, with the music still fading: the
        // book loads during the music's fade instead of after it.
        Assert.Equal(1f, cover.alpha);
        Assert.Equal(LoadingScreen.COVERED_FRAME_RATE, Time.targetFrameRate);
        Assert.InRange(Time.unscaledTime - tapped, LoadingScreen.FADE_TIME, LoadingScreen.FADE_TIME + 0.1f);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.volume, 0.01f, lastVolume);
        s.StepUntil(() => s.Reading);

        // Popups fade out while the player loads.
        Assert.Empty(BookStore.UI.Popups.BasePopup.showingPopups);

        // Neither a tap on the open book nor the loading screen's fade-out, which runs on after the switch has
        // ended, starts anything.
        Assert.True(s.Store.isLoadingScreenVisible);
        s.Store.SwitchToPlayer(s.Book);
        Assert.False(s.Store.loading);
        s.Engine.Step(Frames(LoadingScreen.FADE_TIME) + 2);

        // By the time the page is uncovered the music has faded out over its full length, and frames are paced
        // as before.
        Assert.Equal(60, Time.targetFrameRate);
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.volume);
        Assert.True(Time.unscaledTime - tapped >= ScenesManager.MusicFadeSeconds);

        Player player = s.Player!;
        PlayerStoreBinding binding = player.playerStoreBinding!;
        Assert.Equal("Player", SceneManager.GetActiveScene().name);
        Assert.Equal(SwitchingApp.BOOK_ID.ToString(System.Globalization.CultureInfo.InvariantCulture), player.projectId);
        Assert.Equal(s.BooksFolder + "/7", player.path);
        Assert.Equal("en", player.locale);
        Assert.Equal(10, player.currentScene!.id);
        Assert.Equal((0f, 0.25f), (binding.MusicVolume, binding.SoundFXVolume));
        Assert.True(binding.IsRated);
        Assert.Same(s.Book, s.Store.currentBook);
        Assert.Equal(1, s.Book.ReadsCount);
        Assert.True(s.Book.ReadStartTime > 0f);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.False(s.Store.isLoadingScreenVisible);

        var enter = Assert.Single(s.Events("EnterPage")).Params;
        Assert.Equal(SwitchingApp.BOOK_TITLE, enter.GetProperty("book_name").GetString());
        Assert.Equal(7, enter.GetProperty("id").GetInt32());
        Assert.Equal((0, -1), (enter.GetProperty("page").GetInt32(), enter.GetProperty("prev_page").GetInt32()));
        Assert.Matches(@"^\d+\.\d\d$", enter.GetProperty("time").GetString());
        var open = Assert.Single(s.Events("OpenBook")).Params;
        Assert.Equal(SwitchingApp.BOOK_TITLE, open.GetProperty("book_name").GetString());
        Assert.Equal(7, open.GetProperty("id").GetInt32());
        Assert.Equal(nameof(BookType.Book), open.GetProperty("type").GetString());
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void PagesReportTheirTimeAndThePicturesAndSoundsComeThroughTheStoreDecoders()
    {
        files.Install(s.BooksFolder, SwitchingApp.BOOK_ID);
        s.OpenAndWait();
        Player player = s.Player!;
        EngineScene before = SceneManager.GetActiveScene();
        int textures = s.Graphics.LiveTextures;

        // The second page asks for all three files; they arrive when the page is switched to.
        Fablet.Scene second = player.project!.pages[1];
        var received = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string key in new[] { "pic", "photo", "voice" })
        {
            Assert.NotNull(player.assetsManager!.Register<object>(second, key, value => received[key] = value));
        }

        // The book finished opening on the last frame stepped.
        float openedAt = Time.unscaledTime;
        float? currentAt = null;
        player.sceneSwitch!.onStep += step =>
        {
            if (step == "middle")
            {
                currentAt ??= Time.unscaledTime;
            }
        };

        s.Engine.Step(30);
        float turnedAt = Time.unscaledTime;
        player.NextPage();
        s.StepUntil(() => !player.loading);

        Assert.Equal((3, 2), Size(Assert.IsType<Texture2D>(received["pic"])));
        Assert.Equal((SampleBookFiles.PHOTO_WIDTH, SampleBookFiles.PHOTO_HEIGHT), Size(Assert.IsType<Texture2D>(received["photo"])));
        AudioClip voice = Assert.IsType<AudioClip>(received["voice"]);
        Assert.InRange(voice.length, 0.4f, 0.6f);
        Assert.Equal(textures + 2, s.Graphics.LiveTextures);

        var pages = s.Events("EnterPage");
        Assert.Equal(2, pages.Count);
        var second_ = pages[1].Params;
        Assert.Equal((1, 0), (second_.GetProperty("page").GetInt32(), second_.GetProperty("prev_page").GetInt32()));

        // The first page counts from the end of the book's opening until the next page is made current: the 30
        // frames stepped above, then the HUD's wait and the fade to black, then the frames its files took to read.
        string time = second_.GetProperty("time").GetString()!;
        Assert.Equal((currentAt!.Value - openedAt).ToString("F2", System.Globalization.CultureInfo.InvariantCulture), time);
        Assert.True(currentAt.Value - turnedAt >= SceneSwitch.HUD_WAIT + ScreenFadeEffect.FADE_TIME - (StoreEngine.Dt / 2));
        double seconds = double.Parse(time, System.Globalization.CultureInfo.InvariantCulture);
        // Reading the page's files takes real time on worker threads, so only the lower bound is fixed.
        double covered = 0.5 + SceneSwitch.HUD_WAIT + ScreenFadeEffect.FADE_TIME;
        Assert.True(seconds >= covered, "the first page's time " + seconds + " is shorter than the steps it covers");
        Assert.True(s.Book.IsLastPageVisited);

        s.CloseAndWait();

        Assert.True(voice.IsDestroyed);
        Assert.Equal(textures, s.Graphics.LiveTextures);
        Assert.NotSame(before, SceneManager.GetActiveScene());
    }

    [Fact]
    public void TheReturnHookReportsCloseBookStoresTheReadingTimeAndReloadsTheShelfAfterASecond()
    {
        files.Install(s.BooksFolder, SwitchingApp.BOOK_ID);
        s.OpenAndWait();
        Player player = s.Player!;
        bool sceneTweenStopped = false;
        Tween.Value(30f).Tags("scene-10").OnStop(() => sceneTweenStopped = true).Begin();
        Tween.Value(30f).Tags("scene-10-actions").Begin();
        s.Engine.Step(120);
        int frameCount = Time.frameCount;

        // The player's exit button calls the binding's return hook.
        player.playerStoreBinding!.SwitchBackToStore();
        float closedAt = Time.unscaledTime;
        Assert.True(s.Store.loading);
        Assert.Null(s.Store.currentBook);
        s.StepUntil(() => !player.Loaded);
        float unloadedAt = Time.unscaledTime;
        s.StepUntil(() => SceneManager.GetActiveScene().name == "Menu");
        float menuAt = Time.unscaledTime;
        s.StepUntil(() => s.OnShelf);
        float shelfAt = Time.unscaledTime;

        // The menu comes a second after the player has released the book; the loading screen fades in before and out after.
        Assert.InRange(menuAt - unloadedAt, StoreController.BACK_TO_STORE_DELAY, StoreController.BACK_TO_STORE_DELAY + 0.1f);
        float overlay = 2 * LoadingScreen.FADE_TIME;
        Assert.InRange(shelfAt - closedAt, StoreController.BACK_TO_STORE_DELAY + overlay, StoreController.BACK_TO_STORE_DELAY + overlay + 0.2f);
        Assert.True(Time.frameCount - frameCount >= 60);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Null(s.Player);
        Assert.True(player.IsDestroyed);
        Assert.True(sceneTweenStopped);
        Assert.False(Tween.IsRunning(["scene-10", "scene-10-actions"]));
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Assert.False(s.Store.isLoadingScreenVisible);

        var close = Assert.Single(s.Events("CloseBook")).Params;
        Assert.Equal(SwitchingApp.BOOK_TITLE, close.GetProperty("book_name").GetString());
        Assert.Equal(7, close.GetProperty("id").GetInt32());
        Assert.Equal("2.00", close.GetProperty("time").GetString());

        // Two seconds of reading were added to the stored total once, and no span runs any more.
        Assert.Equal(0f, s.Book.ReadStartTime);
        float total = s.Book.TotalReadTime;
        Assert.InRange(total, 1.99f, 2.01f);
        s.Engine.Step(60);
        Assert.Equal(total, s.Book.TotalReadTime);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void TheBackKeyClosesTheBookButNotWhileItIsOpening()
    {
        files.Install(s.BooksFolder, SwitchingApp.BOOK_ID);
        s.Store.SwitchToPlayer(s.Book);
        s.Input.TapKey(KeyCode.Escape);
        s.Engine.Step();
        s.StepUntil(() => s.Reading);
        Assert.Empty(s.Events("CloseBook"));

        s.Input.TapKey(KeyCode.Escape);
        s.Engine.Step();
        Assert.True(s.Store.loading);
        s.StepUntil(() => s.OnShelf);

        Assert.Single(s.Events("CloseBook"));
        Assert.False(s.Engine.Engine.IsQuitRequested);
    }

    public static TheoryData<string, string> BrokenBooks => new()
    {
        { "version 7", "UnsupportedVersion" },
        { "no version", "UnsupportedVersion" },
        { "no pages", "InvalidProject" },
        { "corrupt data", "FailedToLoad" },
        { "not installed", "FailedToLoad" },
    };

    [Theory]
    [MemberData(nameof(BrokenBooks))]
    public void ABookThePlayerCannotLoadIsClosedAgainAndTheShelfComesBack(string fault, string error)
    {
        switch (fault)
        {
            case "version 7":
                files.Install(s.BooksFolder, SwitchingApp.BOOK_ID, SampleBookFiles.Project(converterVersion: 7));
                break;
            case "no version":
                files.Install(s.BooksFolder, SwitchingApp.BOOK_ID, SampleBookFiles.Project(converterVersion: null));
                break;
            case "no pages":
                files.Install(s.BooksFolder, SwitchingApp.BOOK_ID, SampleBookFiles.Project(withPages: false));
                break;
            case "corrupt data":
                files.Install(s.BooksFolder, SwitchingApp.BOOK_ID, data: [0xE0, 0xFF, 0x13, 0x37, 0x00, 0x01]);
                break;
        }

        s.Store.SwitchToPlayer(s.Book);
        s.StepUntil(() => s.OnShelf && s.Events("CloseBook").Count == 1);

        Assert.Contains("There was an error loading book with id 7: " + error, s.Errors);
        Assert.Empty(s.Events("OpenBook"));
        Assert.Empty(s.Events("EnterPage"));
        Assert.Null(s.Store.currentBook);
        Assert.Equal(0, s.Book.ReadsCount);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);

        // The store is usable again: a good copy of the book opens.
        files.Install(s.BooksFolder, SwitchingApp.BOOK_ID);
        s.OpenAndWait();
        Assert.Single(s.Events("OpenBook"));
    }

    [Fact]
    public void OpeningAndClosingTheSameBookFiftyTimesLeavesMemoryAndObjectsFlat()
    {
        files.Install(s.BooksFolder, SwitchingApp.BOOK_ID);

        void Cycle()
        {
            s.OpenAndWait();
            Player player = s.Player!;
            var second = player.project!.pages[1];
            foreach (string key in new[] { "pic", "photo", "voice" })
            {
                player.assetsManager!.Register<object>(second, key, static _ => { });
            }

            Tween.Value(30f).Tags("scene-20").Begin();
            player.NextPage();
            s.StepUntil(() => !player.loading);
            s.CloseAndWait();
            s.Engine.Step(2);
        }

        // The first rounds fill caches and pools that stay for the process.
        Cycle();
        Cycle();
        long memory = Memory();
        int objects = s.ObjectCount();
        int textures = s.Graphics.LiveTextures;
        int routines = s.Engine.Engine.RoutineCount;
        int tweens = Tween.count;

        for (int i = 0; i < 50; i++)
        {
            Cycle();
            Assert.Equal(objects, s.ObjectCount());
            Assert.Equal(textures, s.Graphics.LiveTextures);
            Assert.Equal(routines, s.Engine.Engine.RoutineCount);
            Assert.Equal(tweens, Tween.count);
        }

        // Each round opens three resources and writes a few events; a leak of one book's objects per round
        // would show as well over this.
        long grown = Memory() - memory;
        Assert.True(grown < 4 * 1024 * 1024, "memory grew by " + grown + " bytes over 50 rounds");
        Assert.Equal(52, s.Book.ReadsCount);
        Assert.Equal(52, s.Events("CloseBook").Count);
        Assert.Empty(s.Errors);
    }

    private static (int, int) Size(Texture2D t) => (t.width, t.height);

    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds / StoreEngine.Dt);

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
