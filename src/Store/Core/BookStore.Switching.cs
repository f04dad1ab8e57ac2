using System.Globalization;
using BookStore.Localization;
using BookStore.Media;
using BookStore.Structure;
using BookStore.Switching;
using Fablet;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;

namespace BookStore;

// Carrying a book into the player and back: the loading screen covers the scene changes, the store's services
// are plugged into the player's host binding, and page changes come back as analytics events.
public sealed partial class BookStore
{
    /// <summary>Seconds between unloading the player and loading the menu scene again.</summary>
    public const float BACK_TO_STORE_DELAY = 1f;

    /// <summary>Button sound handed to the player for buttons without their own (a setting).</summary>
    public AudioClip? defaultButtonSound;

    /// <summary>Opens the installed book <paramref name="bookData"/> in the player; ignored while a switch runs or a book is open.</summary>
    public void SwitchToPlayer(Book? bookData)
    {
        if (loading || bookData is null)
        {
            return;
        }

        if (currentBook is not null)
        {
            // The player takes no second book before the first is closed, and would never answer.
            Log.Warning("BookStore: " + currentBook + " is open; " + bookData + " is not opened");
            return;
        }

        if (!IsAlive(assetsManager))
        {
            Log.Error("BookStore: no installer; the book with id " + Id(bookData) + " cannot be opened");
            return;
        }

        loading = true;
        TimeTrace.Mark("book tapped");
        currentBook = bookData;
        SetSleepTimeout();
        previous_page = -1;

        // The first page is entered and a failed load closes the book before the load completes; both measure
        // from here rather than from the last book's page.
        book_open_Time = page_open_Time = Time.unscaledTime;
        string bookPath = assetsManager.GetBookPath(Id(bookData));

        if (ScenesManager.instance is not { } scenes)
        {
            Log.Error("BookStore: no scene manager; the book with id " + Id(bookData) + " cannot be opened");
            loading = false;
            SwitchBackToStore(null);
            return;
        }

        // The music fades out while the loading screen fades in. The player scene replaces the menu as soon as the
        // screen covers it, so the book loads while the music is still fading instead of after.
        scenes.FadeOutMusic(null);
        CoverSceneChange();
        ShowLoadingSreen(
            true,
            () =>
            {
                TimeTrace.Mark("store covered");
                HideAllPopups();
                scenes.LoadPlayerSceneNow(() => OnPlayerSceneLoaded(bookData, bookPath));
            },
            false);
    }

    /// <summary>Closes the open book and returns to the shelf.</summary>
    public void SwitchBackToStore() => SwitchBackToStore(null);

    /// <summary>Closes the open book and returns to the shelf, then runs <paramref name="onComplete"/>; ignored while a switch runs.</summary>
    public void SwitchBackToStore(Action? onComplete)
    {
        if (loading)
        {
            return;
        }

        loading = true;
        Book? book = currentBook;
        Analytics.ReportEvent("CloseBook", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["book_name"] = book?.title,
            ["id"] = book?.id,
            ["time"] = Seconds(Time.unscaledTime - book_open_Time),
        });

        book?.StopReading();
        currentBook = null;
        SetSleepTimeout();

        CoverSceneChange();
        ShowLoadingSreen(
            true,
            () =>
            {
                Player? player = PlayerScene.Current;
                if (player is null)
                {
                    WaitAndLoadMenu(onComplete);
                    return;
                }

                player.Unload(() => WaitAndLoadMenu(onComplete));
            },
            false);
    }

    /// <summary>Page-change handler of the player: reports "EnterPage", notes the page and the date read, and marks the last page visited.</summary>
    public void OpenScene(string id, int page, int totalPages)
    {
        Book? book = currentBook;
        float now = Time.unscaledTime;
        Analytics.ReportEvent("EnterPage", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["book_name"] = book?.title,
            ["id"] = book?.id ?? (int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null),
            ["page"] = page,
            ["prev_page"] = previous_page,
            ["time"] = Seconds(now - page_open_Time),
        });

        previous_page = page;
        page_open_Time = now;
        if (book is null)
        {
            return;
        }

        book.RecordPage(page, DateTime.UtcNow);
        if (page + 1 == totalPages)
        {
            book.VisitLastPage();
        }
    }

    /// <summary>Opens <paramref name="url"/> (trimmed) with the system's handler, once a grown-up passed the parent gate.</summary>
    public void OpenUrl(string? url) => UI.Popups.ParentGatePopup.Guard(() => OpenUrlNow(url));

    private static void OpenUrlNow(string? url)
    {
        string trimmed = url?.Trim() ?? string.Empty;
        if (!Application.OpenURL(trimmed))
        {
            Log.Warning("BookStore: the link was not opened: " + trimmed);
        }
    }

    /// <summary>Adds the store's handlers to the hooks of the player scene's binding.</summary>
    public void BindPlayer()
    {
        PlayerStoreBinding? binding = FindBinding();
        if (binding is null)
        {
            Log.Error("BookStore: the player scene has no PlayerStoreBinding");
            return;
        }

        BindPlayer(binding);
    }

    /// <summary>Adds the store's handlers to the hooks of <paramref name="binding"/>; the other hooks keep their defaults.</summary>
    public void BindPlayer(PlayerStoreBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);

        // The reader always counts as having rated the application.
        binding.isRated += static () => true;
        binding.onOpenScene += OpenScene;
        binding.onOpenSocialPage += (url, done) => UI.Popups.ParentGatePopup.Guard(() => OpenUrlNow(url), done);
        binding.onOpenUrl += OpenUrl;
        binding.onSwitchBackToStore += SwitchBackToStore;
        binding.hostHandlesBackKey = true;
        binding.GetTexture2DFromWebP += WebPTextures.FromRequest;
        binding.GetOpusAudioClip += OpusCtrl.GetOpusAudioClip;

        binding.GetVideoPlayer += static go => go.AddComponent<VideoCtrl>().Initialize();
        binding.defaultClickSound += () => defaultButtonSound;
        binding.translate = static (term, language) =>
            LocalizationManager.HasLanguage(language) ? LocalizationManager.Translate(term, language) : LocalizationManager.Translate(term);
    }

    /// <summary>"12.34": seconds with exactly two decimals, whatever the culture.</summary>
    internal static string Seconds(float seconds) => seconds.ToString("F2", CultureInfo.InvariantCulture);

    private static string Id(Book book) => book.id.ToString(CultureInfo.InvariantCulture);

    // The player's and the menu's loads under the loading screen advance once a frame: while it covers them whole,
    // frames come faster.
    private void CoverSceneChange()
    {
        if (IsAlive(loadingScreen))
        {
            loadingScreen.fastFramesUntilHidden = true;
        }
    }

    private static PlayerStoreBinding? FindBinding() =>
        PlayerScene.Current?.playerStoreBinding is { IsDestroyed: false } binding ? binding : null;

    private void OnPlayerSceneLoaded(Book book, string bookPath)
    {
        Player? player = PlayerScene.Current;
        PlayerStoreBinding? binding = FindBinding();
        if (player is null || binding is null)
        {
            Log.Error("There was an error loading book with id " + Id(book) + ": the player scene did not load");
            loading = false;
            SwitchBackToStore(null);
            return;
        }

        TimeTrace.Mark("player scene loaded");
        BindPlayer(binding);
        player.locale = LocalizationManager.CurrentLanguage;
        player.hostCoversLoading = true;
        binding.SoundFXVolume = Preferences.RawSoundFXEnabled ? Preferences.RawSoundFXVolume : 0f;
        binding.MusicVolume = Preferences.RawMusicEnabled ? Preferences.RawMusicVolume : 0f;
        ReadingPreferences.Load(binding.reading);

        player.Load(
            Id(book),
            bookPath,
            () => OnBookLoaded(book),
            error =>
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "There was an error loading book with id {0}: {1}", Id(book), error));
                loading = false;
                SwitchBackToStore(null);
            },
            null,
            false);
    }

    private void OnBookLoaded(Book book)
    {
        TimeTrace.Mark("book loaded");
        book.ReadsCount += 1;
        book.StartReading();
        ShowLoadingSreen(false, () => TimeTrace.Mark("page shown"), false);
        loading = false;
        book_open_Time = page_open_Time = Time.unscaledTime;
        Analytics.ReportEvent("OpenBook", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["book_name"] = book.title,
            ["id"] = book.id,
            ["type"] = book.BookType,
        });
    }

    private void WaitAndLoadMenu(Action? onComplete)
    {
        void Finish()
        {
            ShowLoadingSreen(false, null, false);
            loading = false;
            onComplete?.Invoke();
        }

        Tween.Delay(BACK_TO_STORE_DELAY, () =>
        {
            if (ScenesManager.instance is { } scenes)
            {
                scenes.LoadMenuScene(Finish, true);
            }
            else
            {
                Finish();
            }
        }).Begin();
    }
}
