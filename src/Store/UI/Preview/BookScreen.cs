using System.Globalization;
using System.Numerics;
using BookStore.UI.Common;
using BookStore.UI.Shelf;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.UI;
using CatalogueBook = BookStore.Structure.Book;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Preview;

/// <summary>
/// One screenshot cell (a thumbnail in the preview popup or a full picture in the viewer): it loads its own
/// picture, owns the texture, and a tap on a thumbnail opens the full-screen viewer at this screenshot.
/// </summary>
public class BookScreen : Behaviour, IPointerClickHandler
{
    /// <summary>The size of a full screenshot cell.</summary>
    public static readonly Vector2 FULL_SIZE = new(2136f, 1200f);

    public CatalogueBook? book;
    public string imagePath = string.Empty;
    public int version;
    public int index;
    public Texture2D? texture;
    public bool destroyed;
    public RawImage? img;

    /// <summary>Where the cell loads its picture; the store's own when not set.</summary>
    public ShelfDelivery? delivery;

    /// <summary>Whether a tap opens the full-screen viewer.</summary>
    public bool openScreens;

    public RawImage? loadingImage;
    public Tween.TweenRotate? loadingTween;

    private Rect? rect;

    /// <summary>The cell's rectangle, read once.</summary>
    public Rect Rect => rect ??= ((RectTransform)transform).rect;

    /// <summary>"/screens/" + lang + "/" + ("thumb-") + id + "-" + i + suffix + ".jpg".</summary>
    public static string ScreenPath(CatalogueBook book, int index, bool thumbnail, string suffix)
    {
        ArgumentNullException.ThrowIfNull(book);
        return string.Format(
            CultureInfo.InvariantCulture,
            "/screens/{0}/{1}{2}-{3}{4}.jpg",
            book.Language?.language ?? string.Empty,
            thumbnail ? "thumb-" : string.Empty,
            book.id,
            index,
            suffix);
    }

    /// <summary>A new cell for screenshot <paramref name="index"/>, already loading its picture.</summary>
    public static BookScreen Create(CatalogueBook book, int version, int index, Vector2 size, bool openScreens, bool thumbnail, ShelfDelivery? delivery = null)
    {
        ArgumentNullException.ThrowIfNull(book);
        string path = ScreenPath(book, index, thumbnail, StoreController.instance?.retinaSuffix ?? string.Empty);
        var o = new SceneObject("screenshot-" + (thumbnail ? "thumb-" : string.Empty) + index.ToString(CultureInfo.InvariantCulture));
        o.SetActive(false);
        o.AddComponent<RectTransform>().sizeDelta = size;
        BookScreen cell = o.AddComponent<BookScreen>();
        RawImage image = o.AddComponent<RawImage>();
        LayoutElement layout = o.AddComponent<LayoutElement>();
        layout.preferredWidth = size.X;
        layout.preferredHeight = size.Y;
        cell.img = image;
        cell.book = book;
        cell.imagePath = path;
        cell.version = version;
        cell.index = index;
        cell.openScreens = openScreens;
        cell.delivery = delivery;
        o.SetActive(true);
        cell.LoadImage();
        return cell;
    }

    /// <summary>Puts the cell into <paramref name="content"/> at its origin and, while its picture is still coming, starts its spinner.</summary>
    public void AddTo(Transform content)
    {
        ArgumentNullException.ThrowIfNull(content);
        transform.SetParent(content, false);
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        transform.localScale = Vector3.One;

        // A picture that came at once (already in memory) needs no spinner, and nothing would stop it.
        if (texture is null)
        {
            StartLoading(StoreArt.Spinner());
        }
    }

    public void LoadImage()
    {
        destroyed = false;
        (delivery ?? ShelfDelivery.Of(StoreController.instance)).LoadTexture(imagePath, version, OnImage);
    }

    public void StartLoading(Texture? spinner) => LoadingIndicator.Start(ref loadingImage, ref loadingTween, img, spinner, LoadingIndicator.PreviewTint);

    public void StopLoading() => LoadingIndicator.Stop(ref loadingImage, ref loadingTween, img);

    protected override void OnDisable() => StopLoading();

    protected override void OnDestroy()
    {
        destroyed = true;
        if (texture is { IsDestroyed: false })
        {
            Destroy(texture);
        }

        texture = null;
        Tween.Stop(this);
        StopLoading();
    }

    private void OnImage(Texture2D? loaded)
    {
        if (!ArrivingTexture.Take(loaded, !destroyed && img is { IsDestroyed: false }, ref texture))
        {
            return;
        }

        img!.texture = texture;
        StopLoading();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!openScreens || book is null)
        {
            return;
        }

        Sound.ButtonSound.PlayDefault(sceneObject);
        if (StoreController.instance?.GetPopup<BookScreensPreviewPopup>() is not { } viewer)
        {
            return;
        }

        viewer.bookInfo = book;
        viewer.index = index;
        viewer.LoadScreens();
        viewer.Show();
    }
}
