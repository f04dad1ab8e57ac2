/*
 * Fills the preview with a book's texts, cover and thumbnail strip, and follows that book's
 * download through its progress event. Show(book) drops the previous book's listener and pictures,
 * loads the new ones, then either opens an installed book directly or displays the popup. Progress
 * events switch between the download button and the progress bar, and a finished download leads
 * through Reset to OpenBook, which hides the popup first. Textures arrive through callbacks, so
 * the destroyed flag and the shown book's id decide whether a late one is kept and displayed.
 * Disabling the popup clears the book, its listener and its textures.
 */
using System.Globalization;
using System.Numerics;
using BookStore.UI.Common;
using BookStore.UI.Shelf;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using CatalogueBook = BookStore.Structure.Book;
using BookType = BookStore.Structure.BookType;

namespace BookStore.UI.Preview;

/// <summary>
/// The preview of a title that is not installed in its current version: brand, title, description, a large
/// cover, an endless strip of screenshot thumbnails, and a download button that turns into a progress bar with
/// a cancel button while the download runs. When the download finishes while it is open, it closes and the book
/// opens.
/// </summary>
public class BookPreviewPopup : BasePopup
{
    public RawImage? cover;
    public RawImage? gameCover;
    public Text? brand;
    public Text? title;
    public Text? description;
    public Button? download;
    public Button? cancel;
    public SceneObject? queue;
    public SceneObject? coverGo;
    public SceneObject? gameCoverGo;
    public ProgressBar? progressBar;
    public ScrollRect? screensScroll;
    public Vector2 screenshotSize = new(320f, 180f);

    /// <summary>Loaded cover textures, owned by the popup.</summary>
    public List<Texture2D> textures = [];

    /// <summary>The files, the download queue and the opener the popup acts on; the store's own when not set.</summary>
    public ShelfDelivery? delivery;

    /// <summary>The shown catalogue book.</summary>
    public CatalogueBook? Book;

    public bool isDownloading;
    public RectTransform? currentCenterScreen;
    /// <summary>
    /// True until the first cover load and again after the popup is disabled or destroyed. The
    /// cover callback reads it to discard a texture that arrives too late.
    /// </summary>
    public bool destroyed = true;
    public RawImage? loadingImage;
    public Tween.TweenRotate? loadingTween;

    /// <summary>
    /// Id of the book whose cover was requested last; -1 before the first request.
    /// </summary>
    private int shownBookId = -1;
    /// <summary>
    /// The book that holds this popup's progress handler. Kept apart from Book, which may already
    /// be replaced or null when the handler has to be removed.
    /// </summary>
    private CatalogueBook? listeningTo;
    private bool scrollSubscribed;

    private ShelfDelivery Delivery => delivery ?? ShelfDelivery.Of(bookStore);

    /// <summary>"/covers/" + lang + "/" + id + ("-" + index) + suffix + ".jpg"; index −1 leaves the index out.</summary>
    public static string CoverPath(CatalogueBook book, int index, string suffix)
    {
        ArgumentNullException.ThrowIfNull(book);
        // For id 12, language "en" and an empty suffix, index 2 gives "/covers/en/12-2.jpg" and
        // index -1 gives "/covers/en/12.jpg". A book without a language leaves that segment empty.
        return string.Format(
            CultureInfo.InvariantCulture,
            "/{0}/{1}/{2}{3}{4}.jpg",
            "covers",
            book.Language?.language ?? string.Empty,
            book.id,
            index < 0 ? string.Empty : "-" + index.ToString(CultureInfo.InvariantCulture),
            suffix);
    }

    public void Show(CatalogueBook? book)
    {
        if (book is null)
        {
            return;
        }

        // Must come before the new subscription, or showing the same book twice would handle each
        // progress event twice.
        StopListening();
        Book = book;
        // Clears the previous book's bar and buttons. It has to run before isDownloading is read
        // from the new book, because this call would turn the flag off again for a book already
        // downloading.
        UpdateDownloadProgress(false, 0f);
        book.onUpdateDownloadProgress += UpdateDownloadProgress;
        listeningTo = book;
        isDownloading = book.IsDownloading;

        SetText(brand, book.Brand?.name ?? string.Empty);
        SetText(title, book.title);
        SetText(description, book.description);
        bool game = book.BookType == BookType.Game;
        coverGo?.SetActive(!game);
        gameCoverGo?.SetActive(game);

        DestroyTextures();
        CreateTextures();
        ResetContent(Vector2.Zero);
        if (Delivery.Files?.IsBookDownloaded(book) == true && !sceneObject.activeInHierarchy)
        {
            // Installed already: nothing to preview; opening it is all there is to do.
            Book = null;
            StopListening();
            DestroyTextures();
            Delivery.Open(book);
            return;
        }

        Reset();
        Show();
    }

    public void DownloadClick()
    {
        if (Book is not null)
        {
            Delivery.Download(Book);
        }
    }

    public void CancelClick()
    {
        // The buttons are not touched here; they switch back when the progress event reports
        // visible as false with progress below 1.
        Book?.CancelDownload();
    }

    /// <summary>The listener of the book's progress event.</summary>
    public void UpdateDownloadProgress(bool visible, float progress)
    {
        if (visible && !isDownloading)
        {
            isDownloading = true;
            ResetButtons();
        }

        if (!visible && isDownloading)
        {
            isDownloading = false;
            // The end of a download is told apart by its last progress: at 0.4 it stopped early
            // and the download button returns, while at 1 Reset checks the files and opens the
            // book if it is installed.
            if (progress < 1f)
            {
                ResetButtons();
            }
            else
            {
                Reset();
                return;
            }
        }

        // At progress 0 the queue object shows and the bar's text is hidden; at 0.4 it is the
        // other way round.
        queue?.SetActive(progress <= 0f);
        if (progressBar is { IsDestroyed: false } bar)
        {
            bar.progressText?.sceneObject.SetActive(progress > 0f);
            bar.SetProgress(progress, null, 0f);
        }
    }

    /// <summary>Closes the popup and, once it is hidden, opens the book in the player.</summary>
    public void OpenBook()
    {
        if (Book is not { } book)
        {
            return;
        }

        // The lambda uses the local book because OnDisable sets Book to null while the popup is
        // being hidden.
        Hide(() => Delivery.Open(book));
    }

    /// <summary>Opens the book when it is installed in its current version; otherwise shows the fitting buttons.</summary>
    public void Reset()
    {
        if (Book is not null && Delivery.Files?.IsBookDownloaded(Book) == true)
        {
            OpenBook();
            return;
        }

        ResetButtons();
    }

    public void ResetButtons()
    {
        progressBar?.sceneObject.SetActive(isDownloading);
        cancel?.sceneObject.SetActive(isDownloading);
        download?.sceneObject.SetActive(!isDownloading);
    }

    /// <summary>Keeps the thumbnail nearest the middle in the middle of an endless row (the strip's value-changed listener).</summary>
    public void ResetContent(Vector2 v)
    {
        _ = v;
        if (screensScroll is not { IsDestroyed: false, content: { IsDestroyed: false } content } view)
        {
            return;
        }

        RectTransform? best = null;
        float bestDistance = float.MaxValue;
        Vector2 c = content.anchoredPosition;
        float half = content.rect.width * -0.5f;
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is RectTransform child && child.sceneObject.activeSelf)
            {
                // Distance of the child from the middle of the view. With a content width of 1000
                // and the content moved to -320, a child at 820 gives |820 - 500 - 320| = 0, and
                // one at 500 gives 320. On a tie the earlier child wins.
                float d = MathF.Abs(child.anchoredPosition.X + half + c.X);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = child;
                }
            }
        }

        if (best is null || best == currentCenterScreen)
        {
            return;
        }

        // Stored before balancing, so a scroll event raised by the balancing itself would find the
        // same centre and return early.
        currentCenterScreen = best;
        EndlessStrip.Balance(view, best);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (screensScroll is { IsDestroyed: false } view && !scrollSubscribed)
        {
            view.onValueChanged += ResetContent;
            scrollSubscribed = true;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Needs Book still set, since CoverInUse picks the image from the book's type.
        StopLoading();
        if (scrollSubscribed && screensScroll is { IsDestroyed: false } view)
        {
            view.onValueChanged -= ResetContent;
        }

        scrollSubscribed = false;
        StopListening();
        Book = null;
        DestroyTextures();
        destroyed = true;
        isDownloading = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();

        // Gone with its scene while showing: the back key must not reach it any more.
        showingPopups.Remove(this);
        StopListening();
        DestroyTextures();
        destroyed = true;
    }

    private static void SetText(Text? text, string value)
    {
        if (text is { IsDestroyed: false })
        {
            text.text = value;
        }
    }

    private RawImage? CoverInUse => Book?.BookType == BookType.Game ? gameCover : cover;

    private void CreateTextures()
    {
        if (Book is not { } book)
        {
            return;
        }

        if (book.BookType == BookType.Game)
        {
            LoadTexture(gameCover, book.BookType, -1);
        }
        else
        {
            // Games use the cover without an index, other books the one with index 2.
            LoadTexture(cover, book.BookType, 2);
        }

        if (screensScroll?.content is { IsDestroyed: false } content)
        {
            for (int i = 0; i < book.screensCount; i++)
            {
                BookScreen.Create(book, book.imagesVersion, i, screenshotSize, openScreens: true, thumbnail: true, Delivery).AddTo(content);
            }
        }

        Tween.Delay(0.1f, () => screensScroll?.ScrollTo(0f, 0f, 0f)).Begin(this);
    }

    private void LoadTexture(RawImage? image, BookType type, int index)
    {
        _ = type;
        if (Book is not { } book)
        {
            return;
        }

        destroyed = false;
        int id = book.id;
        shownBookId = id;
        string path = CoverPath(book, index, bookStore?.retinaSuffix ?? string.Empty);
        LoadingIndicator.Stop(ref loadingImage, ref loadingTween, image);
        LoadingIndicator.Start(ref loadingImage, ref loadingTween, image, StoreArt.Spinner(), LoadingIndicator.PreviewTint);
        Delivery.LoadTexture(path, book.imagesVersion, texture =>
        {
            if (texture is null)
            {
                return;
            }

            // Nothing else owns the texture at this point, so it is destroyed here instead of
            // leaking.
            if (destroyed || image is null || image.IsDestroyed)
            {
                Destroy(texture);
                return;
            }

            // Added to the list even if another book is shown by now, so the next DestroyTextures
            // frees it; only the matching book's cover reaches the image.
            textures.Add(texture);
            if (Book?.id == id && shownBookId == id)
            {
                image.texture = texture;
                LoadingIndicator.Stop(ref loadingImage, ref loadingTween, image);
            }
        });
    }

    private void DestroyTextures()
    {
        foreach (Texture2D t in textures)
        {
            if (t is { IsDestroyed: false })
            {
                Destroy(t);
            }
        }

        textures.Clear();
        foreach (RawImage? img in (RawImage?[])[cover, gameCover])
        {
            if (img is { IsDestroyed: false })
            {
                img.texture = null;
            }
        }

        // Forgets the old centre, so the first thumbnail of the new strip counts as a change and
        // gets balanced.
        currentCenterScreen = null;
        if (screensScroll?.content is { IsDestroyed: false } content)
        {
            // Runs backwards because detaching a child shortens the list. Detaching also takes old
            // cells out of the strip before new ones are added; each cell frees its own picture
            // when destroyed.
            for (int i = content.childCount - 1; i >= 0; i--)
            {
                SceneObject child = content.GetChild(i).sceneObject;
                child.SetActive(false);
                child.transform.SetParent(null, false);
                Destroy(child);
            }
        }
    }

    private void StopLoading() => LoadingIndicator.Stop(ref loadingImage, ref loadingTween, CoverInUse);

    private void StopListening()
    {
        if (listeningTo is not null)
        {
            listeningTo.onUpdateDownloadProgress -= UpdateDownloadProgress;
            listeningTo = null;
        }
    }
}
