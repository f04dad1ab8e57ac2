using System.Globalization;
using BookStore.Localization;
using BookStore.UI.Common;
using BookStore.UI.Preview;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.UI;
using CatalogueBook = BookStore.Structure.Book;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Shelf;

/// <summary>
/// One tile of the shelf: the cover (with a spinner until it arrives), the title, the badges, the download and
/// delete buttons and the download progress of one catalogue book. A tap opens the book when it is installed in
/// its current version and its preview otherwise; holding it for <see cref="LONG_TAP_DURATION"/> offers deletion.
/// </summary>
public class Book : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>Seconds a press must last to count as a long tap.</summary>
    public const float LONG_TAP_DURATION = 1.0f;

    public CatalogueBook? bookData;
    public RawImage? coverImage;
    public Text? titleText;
    public ProgressBar? downloadProgress;

    /// <summary>The button row, hidden while the book downloads.</summary>
    public SceneObject? buttons;
    public SceneObject? downloadGo;
    public SceneObject? downloadQueueGo;
    public SceneObject? deleteGo;
    public SceneObject? newGo;
    public SceneObject? starGo;
    public SceneObject? bookMarkGo;

    /// <summary>The buttons the tile listens to from when it wakes.</summary>
    public Button? downloadButton;
    public Button? deleteButton;
    public Button? cancelButton;

    public Graphic? imgLoader;
    public List<Graphic> imgIcons = [];
    public List<Graphic> texts = [];

    public StoreController? bookStore;

    /// <summary>The files, the download queue and the opener this tile acts on; the store's own when not set.</summary>
    public ShelfDelivery? delivery;

    /// <summary>Position in catalogue order within the window.</summary>
    public int listingOrder;

    /// <summary>The covers in memory the tile takes its cover from; the nearest one above it when not set.</summary>
    public CoverCache? covers;

    /// <summary>The cover shown, held in <see cref="covers"/> while the tile shows it.</summary>
    public Texture2D? cover;

    public bool isDownloading;

    /// <summary>True until data is set, and again once the tile is destroyed.</summary>
    public bool destroyed = true;

    public RawImage? loadingImage;
    public Tween.TweenRotate? loadingTween;

    /// <summary>The long-press timer.</summary>
    public Tween.TweenDelay? tween;

    private Color textColorValue = Color.white;
    private Color iconColorValue = Color.white;
    private Color loaderColorValue = Color.white;
    private CatalogueBook? listeningTo;
    private CoverCache.Lease? coverLease;
    private bool longTapped;

    public Color textColor
    {
        get => textColorValue;
        set
        {
            textColorValue = value;
            Tint(texts, value);
        }
    }

    public Color iconColor
    {
        get => iconColorValue;
        set
        {
            iconColorValue = value;
            Tint(imgIcons, value);
        }
    }

    public Color loaderColor
    {
        get => loaderColorValue;
        set
        {
            loaderColorValue = value;
            if (imgLoader is { IsDestroyed: false })
            {
                imgLoader.color = value;
            }
        }
    }

    /// <summary>The catalogue book shown; setting it sets the whole tile up.</summary>
    public CatalogueBook? BookData
    {
        get => bookData;
        set => SetBookData(value);
    }

    private ShelfDelivery Delivery => delivery ?? ShelfDelivery.Of(bookStore ?? Store);

    /// <summary>
    /// Shelf order: titles with a positive catalogue order first, ascending by it; the others after them in
    /// catalogue order. A tile whose object is hidden sorts first.
    /// </summary>
    public static int CompareBooksOrder(Book l, Book r)
    {
        ArgumentNullException.ThrowIfNull(l);
        ArgumentNullException.ThrowIfNull(r);
        if (!l.sceneObject.activeSelf)
        {
            return -1;
        }

        int lo = l.bookData?.order ?? 0;
        int ro = r.bookData?.order ?? 0;
        if (lo <= 0 && ro <= 0)
        {
            return l.listingOrder.CompareTo(r.listingOrder) switch { < 0 => -1, > 0 => 1, _ => 0 };
        }

        if (lo >= 1 && ro >= 1)
        {
            return lo < ro ? -1 : 1;
        }

        return lo > ro ? -1 : 1;
    }

    public bool IsDownloaded() => bookData is not null && Delivery.Files?.IsBookDownloaded(bookData) == true;

    public bool IsAnyVersionDownloaded() => bookData is not null && Delivery.Files?.IsAnyVersionBookDownloaded(bookData) == true;

    public bool CanDelete() => bookData is not null && Delivery.Files?.CanDeleteBook(bookData) == true;

    /// <summary>Opens the book in the player when it is installed in its current version, else its preview.</summary>
    public void OpenBook()
    {
        if (bookData is not { } book)
        {
            return;
        }

        bool downloaded = IsDownloaded();
        Analytics.ReportEvent("TapBook", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["id"] = book.id,
            ["name"] = book.title,
            ["downloaded"] = downloaded ? "True" : "False",
        });

        if (book.IsNew)
        {
            book.IsNew = false;
            UpdateLabel();
        }

        if (downloaded)
        {
            Delivery.Open(book);
            return;
        }

        Store?.GetPopup<BookPreviewPopup>()?.Show(book);
    }

    public void DownloadBook()
    {
        if (bookData is not null)
        {
            Delivery.Download(bookData);
        }
    }

    public void CancelDownload()
    {
        bookData?.CancelDownload();
    }

    /// <summary>Asks whether to delete the book; on OK cancels its download and removes its files.</summary>
    public void DeleteBook()
    {
        if (bookData is not { } book || Store?.GetPopup<AlertPopup>() is not { } alert)
        {
            return;
        }

        string message = string.Format(CultureInfo.CurrentCulture, LocalizationManager.Translate("deletion_alert_message"), book.title);
        alert.Show(
            LocalizationManager.Translate("deletion_alert_title"),
            message,
            () =>
            {
                Analytics.ReportEvent("DeleteBook", new Dictionary<string, object?>(StringComparer.Ordinal)
                {
                    ["id"] = book.id,
                    ["name"] = book.title,
                    ["download_percent"] = book.DownloadProgress.ToString("0.00", CultureInfo.InvariantCulture),
                });
                book.CancelDownload();
                Delivery.Files?.DeleteBook(book);
                UpdateLabel();
            },
            static () => { },
            null);
    }

    /// <summary>Shows the buttons, the progress and the badges that fit the book's state now.</summary>
    public void UpdateLabel()
    {
        if (bookData is not { } book)
        {
            return;
        }

        bool anyVersion = IsAnyVersionDownloaded();
        bool fullyRead = book.IsFullyRead;
        Show(buttons, !isDownloading);
        Show(downloadProgress?.sceneObject, isDownloading);
        Show(downloadGo, !anyVersion);
        Show(deleteGo, anyVersion && CanDelete());
        Show(newGo, book.IsNew);
        Show(starGo, fullyRead);
        Show(bookMarkGo, book.TotalReadTime > 0.1f && !fullyRead);
    }

    /// <summary>The listener of the book's progress event.</summary>
    public void UpdateDownloadProgress(bool visible, float progress)
    {
        if (visible != isDownloading)
        {
            isDownloading = visible;
            UpdateLabel();
        }

        Show(downloadQueueGo, progress <= 0f);
        if (downloadProgress is { IsDestroyed: false } bar)
        {
            Show(bar.progressText?.sceneObject, progress > 0f);
            bar.SetProgress(progress, null, 0f);
        }
    }

    public void LongTap()
    {
        tween = null;
        if (EventSystem.current?.CurrentPointer.dragging == true)
        {
            // The finger is scrolling the shelf, not holding the tile.
            return;
        }

        if (CanDelete())
        {
            longTapped = true;
            ParentGatePopup.Guard(DeleteBook);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        longTapped = false;
        StopLongTap();
        tween = Tween.Delay(LONG_TAP_DURATION, LongTap).RealTime.Begin(this);
    }

    public void OnPointerUp(PointerEventData eventData) => StopPress();

    public void OnPointerExit(PointerEventData eventData) => StopPress();

    public void OnPointerClick(PointerEventData eventData)
    {
        // The press already asked about deletion; the release that ends it is not also a tap.
        if (longTapped)
        {
            longTapped = false;
            return;
        }

        Sound.ButtonSound.PlayDefault(sceneObject);
        OpenBook();
    }

    protected override void Awake()
    {
        // A click is a listener, which a copy of the template does not carry: each tile hooks its own buttons.
        Listen(downloadButton, DownloadBook);
        Listen(deleteButton, () => ParentGatePopup.Guard(DeleteBook));
        Listen(cancelButton, CancelDownload);
    }

    protected override void OnDisable() => StopPress();

    protected override void OnDestroy()
    {
        ReleaseCover();
        destroyed = true;
        StopListening();
        StopLongTap();
        StopLoading();
    }

    private static StoreController? Store => StoreController.instance;

    private static void Show(SceneObject? o, bool show)
    {
        if (o is not null && !o.IsDestroyed && o.activeSelf != show)
        {
            o.SetActive(show);
        }
    }

    private static void Listen(Button? button, Action onClick)
    {
        if (button is { IsDestroyed: false })
        {
            button.onClick += onClick;
        }
    }

    private static void Tint(List<Graphic> graphics, Color color)
    {
        foreach (Graphic g in graphics)
        {
            if (g is not null && !g.IsDestroyed)
            {
                g.color = color;
            }
        }
    }

    private void SetBookData(CatalogueBook? value)
    {
        StopListening();
        if (!ReferenceEquals(bookData, value))
        {
            // A recycled tile shows no picture of the title it showed before.
            ReleaseCover();
        }

        bookData = value;
        if (value is null)
        {
            return;
        }

        if (titleText is { IsDestroyed: false })
        {
            titleText.text = value.title;
        }

        destroyed = false;
        bookStore ??= Store;
        string path = "/covers/" + (value.Language?.language ?? string.Empty) + "/" + value.id.ToString(CultureInfo.InvariantCulture)
            + (bookStore?.retinaSuffix ?? string.Empty) + ".jpg";
        if (coverImage is { IsDestroyed: false })
        {
            coverImage.sceneObject.SetActive(true);
        }

        if (coverLease?.Path != path)
        {
            // A cover in memory shows within the request; the others spin until they arrive.
            ReleaseCover();
            RequestCover(path, value);
            if (cover is null)
            {
                LoadingIndicator.Start(ref loadingImage, ref loadingTween, coverImage, StoreArt.Spinner(), new Color(1f, 1f, 1f, 0f));
                if (loadingImage is { IsDestroyed: false })
                {
                    loadingImage.color = loaderColorValue;
                }
            }
        }

        UpdateDownloadProgress(false, 0f);
        value.onUpdateDownloadProgress += UpdateDownloadProgress;
        listeningTo = value;
        isDownloading = value.IsDownloading;
        UpdateLabel();
    }

    private void RequestCover(string path, CatalogueBook book)
    {
        covers ??= sceneObject.GetComponentInParent<CoverCache>(includeInactive: true);
        if (covers is not { IsDestroyed: false } cache)
        {
            Log.Warning("Shelf: no cover cache above the tile of " + book + "; its cover is not loaded");
            return;
        }

        coverLease = cache.Request(path, book.imagesVersion, texture => OnCover(book, texture));
    }

    private void OnCover(CatalogueBook requested, Texture2D texture)
    {
        // The lease is let go when the tile moves on, so this is the tile's title; the check guards the order of calls.
        if (destroyed || coverImage is not { IsDestroyed: false } image || !ReferenceEquals(bookData, requested))
        {
            return;
        }

        cover = texture;
        cover.wrapMode = TextureWrapMode.Clamp;
        image.texture = cover;
        StopLoading();
    }

    // The cover goes back to the cache, which keeps it while memory allows.
    private void ReleaseCover()
    {
        coverLease?.Dispose();
        coverLease = null;
        cover = null;
        if (coverImage is { IsDestroyed: false } image)
        {
            image.texture = null;
        }
    }

    private void StopListening()
    {
        if (listeningTo is not null)
        {
            listeningTo.onUpdateDownloadProgress -= UpdateDownloadProgress;
            listeningTo = null;
        }
    }

    private void StopPress()
    {
        StopLongTap();
        StopLoading();
    }

    private void StopLongTap()
    {
        tween?.Stop();
        tween = null;
    }

    private void StopLoading() => LoadingIndicator.Stop(ref loadingImage, ref loadingTween, coverImage);
}
