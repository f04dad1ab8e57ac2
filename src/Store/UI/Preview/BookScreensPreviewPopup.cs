using BookStore.UI.Shelf;
using FabletStandartAssets;
using Platform.Core;
using Platform.UI;
using CatalogueBook = BookStore.Structure.Book;

namespace BookStore.UI.Preview;

/// <summary>The full-screen viewer of a book's screenshots, an endless row opened on the tapped screenshot.</summary>
public class BookScreensPreviewPopup : BasePopup
{
    public BookScreensPreviewScroll? scroll;

    /// <summary>The row's container (the view's content).</summary>
    public RectTransform? screensParent;

    public CatalogueBook? bookInfo;

    /// <summary>Where the cells load their pictures; the store's own when not set.</summary>
    public ShelfDelivery? delivery;

    /// <summary>The screenshot shown first.</summary>
    public int index;

    public void Show(CatalogueBook? book, int index)
    {
        bookInfo = book;
        this.index = index;
        LoadScreens();
        Show();
    }

    /// <summary>Makes a cell for every screenshot of <see cref="bookInfo"/> and centres the one at <see cref="index"/>.</summary>
    public void LoadScreens()
    {
        if (bookInfo is not { screensCount: > 0 } book)
        {
            return;
        }

        RectTransform? content = screensParent ?? scroll?.Content;
        if (content is null || content.IsDestroyed)
        {
            return;
        }

        // A second load without a hide in between starts the row over instead of doubling it.
        DestroyCells();
        BookScreen? first = null;
        for (int i = 0; i < book.screensCount; i++)
        {
            BookScreen cell = BookScreen.Create(book, book.imagesVersion, i, BookScreen.FULL_SIZE, openScreens: false, thumbnail: false, delivery);
            cell.AddTo(content);
            if (i == index)
            {
                first = cell;
            }
        }

        if (scroll is not null)
        {
            scroll.currentChild = null;
            scroll.isPopulated = true;
        }

        Tween.Delay(0.01f, () => scroll?.ScrollTo(first, 0f)).Begin(this);
    }

    public void LeftScreen() => scroll?.ScrollPrevious();

    public void RightScreen() => scroll?.ScrollNext();

    public override void Hide(Action? onComplete) => base.Hide(() =>
    {
        onComplete?.Invoke();
        DestroyCells();
    });

    protected override void OnDestroy()
    {
        base.OnDestroy();

        // Gone with its scene while showing: the back key must not reach it any more.
        showingPopups.Remove(this);
    }

    private void DestroyCells()
    {
        RectTransform? content = screensParent ?? scroll?.Content;
        if (content is null || content.IsDestroyed)
        {
            return;
        }

        for (int i = content.childCount - 1; i >= 0; i--)
        {
            SceneObject child = content.GetChild(i).sceneObject;
            child.SetActive(false);
            child.transform.SetParent(null, false);
            Destroy(child);
        }

        if (scroll is not null)
        {
            scroll.isPopulated = false;
            scroll.currentChild = null;
        }
    }
}
