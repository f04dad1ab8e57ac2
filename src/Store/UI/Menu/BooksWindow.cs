using BookStore.Structure;
using BookStore.UI.Layout;
using FabletStandartAssets;
using Platform.Core;
using Platform.UI;
using StoreController = global::BookStore.BookStore;
using Tile = BookStore.UI.Shelf.Book;

namespace BookStore.UI.Menu;

/// <summary>
/// A shelf window: the titles of the current interface language whose type matches <see cref="bookType"/>, as
/// tiles in an animated grid, with the last row completed by the banner and placeholder cells. The tiles exist
/// only while the window is shown, and are rebuilt when the language changes or the catalogue is reloaded.
/// </summary>
public class BooksWindow : BaseWindow
{
    /// <summary>Which titles the window lists.</summary>
    public BookType bookType = BookType.Book;

    /// <summary>The scrolling view that holds the grid.</summary>
    public ScrollRect? scroll;

    /// <summary>Makes one tile under the given parent (the scene's tile template).</summary>
    public Func<Transform, Tile>? bookTemplate;

    /// <summary>Makes the banner under the given parent; may be absent.</summary>
    public Func<Transform, ReadBanner>? readBannerTemplate;

    /// <summary>The animated grid layout.</summary>
    public GridLayoutGroup? grid;

    /// <summary>Seconds after a rebuild before tiles start gliding to new places.</summary>
    public float gridAnimationDelay = 1f;

    /// <summary>The tiles; null while the window is cleared.</summary>
    public List<Tile>? books;

    /// <summary>Placeholder cells that complete the last row.</summary>
    public List<SceneObject> emptyBooks = [];

    public ReadBanner? readBanner;

    private Tween.TweenDelay? gridAnimationTween;
    private bool emptyBooksCreated;
    private bool listening;

    /// <summary>Whether the window holds no tile list.</summary>
    public virtual bool IsEmpty => books is null;

    /// <summary>Whether the grid's children glide to new places; switching it on waits <see cref="gridAnimationDelay"/>.</summary>
    public virtual bool GridAnimation
    {
        get => grid is { IsDestroyed: false } g && g.animate;
        set
        {
            gridAnimationTween?.Stop();
            gridAnimationTween = null;
            if (grid is not { IsDestroyed: false } g)
            {
                return;
            }

            if (!value)
            {
                g.animate = false;
                return;
            }

            gridAnimationTween = Tween.Delay(gridAnimationDelay, () =>
            {
                gridAnimationTween = null;
                if (grid is { IsDestroyed: false } later)
                {
                    later.animate = true;
                }
            }).Begin(this);
        }
    }

    private int Columns => grid is { IsDestroyed: false } g ? g.constraintCount : 0;

    public override void ResetColors()
    {
        if (books is null)
        {
            return;
        }

        foreach (Tile tile in books)
        {
            SetBookColors(tile);
        }
    }

    /// <summary>Gives a tile the menu's icon, text and loader colours.</summary>
    public void SetBookColors(Tile tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        if (MenuManager.Instance?.brandColor is not { } colors)
        {
            return;
        }

        tile.iconColor = colors.iconColor;
        tile.textColor = colors.textColor;
        tile.loaderColor = colors.loaderColor;
    }

    /// <summary>Rebuilds the tiles for the current language and puts them in shelf order.</summary>
    public void UpdateBooks()
    {
        Clear();
        if (BookStore is not { } store)
        {
            return;
        }

        if (store.data is { languages: not null } data)
        {
            CreateBooks(data.CurrentLangData());
            UpdateBooksOrder();
        }
    }

    /// <summary>Makes a tile for <paramref name="bookData"/> at the end of the grid.</summary>
    public Tile? AddBook(Structure.Book bookData, int listingOrder)
    {
        if (bookTemplate is null || grid is not { IsDestroyed: false } g)
        {
            Log.Error("BooksWindow " + name + ": no tile template or grid");
            return null;
        }

        Tile tile = bookTemplate(g.transform);
        tile.bookStore = BookStore;
        tile.BookData = bookData;
        tile.listingOrder = listingOrder;
        SetBookColors(tile);
        tile.sceneObject.SetActive(true);
        return tile;
    }

    /// <summary>A placeholder cell: takes a grid place, draws nothing and catches no pointer.</summary>
    public SceneObject CreateEmptyBook()
    {
        var o = new SceneObject("EmptyBook");
        o.AddComponent<RectTransform>();
        if (grid is { IsDestroyed: false } g)
        {
            o.transform.SetParent(g.transform, false);
        }

        o.SetActive(false);
        return o;
    }

    public virtual void Clear()
    {
        if (books is not null)
        {
            foreach (Tile tile in books)
            {
                if (tile is { IsDestroyed: false })
                {
                    // Out of the layout at once; the object itself goes at the end of the frame.
                    tile.sceneObject.SetActive(false);
                    Destroy(tile.sceneObject);
                }
            }

            books = null;
        }

        foreach (SceneObject empty in emptyBooks)
        {
            EnableObject(empty, false);
        }

        readBanner?.SetActive(false);
        scroll?.ScrollTo(0f, 0f, 0f);
    }

    /// <summary>Once per window, when the grid has at least two columns: c − 1 hidden placeholders.</summary>
    public virtual void CreateEmptyBooks()
    {
        if (emptyBooksCreated || Columns < 2)
        {
            return;
        }

        emptyBooksCreated = true;
        for (int i = 0; i < Columns - 1; i++)
        {
            emptyBooks.Add(CreateEmptyBook());
        }
    }

    public virtual void CreateReadBanner()
    {
        if (readBanner is not null || readBannerTemplate is null || grid is not { IsDestroyed: false } g)
        {
            return;
        }

        readBanner = readBannerTemplate(g.transform);
        readBanner.OnReadBannerClick += OnReadBannerClick;
        readBanner.SetActive(false);
    }

    /// <summary>Refreshes every tile's label, last to first.</summary>
    public virtual void UpdateBookLabels()
    {
        if (books is null)
        {
            return;
        }

        for (int i = books.Count - 1; i >= 0; i--)
        {
            books[i].UpdateLabel();
        }
    }

    /// <summary>A tile for every title of <paramref name="language"/> of this window's type, in catalogue order.</summary>
    public virtual void CreateBooks(Language? language)
    {
        GridAnimation = false;
        books = [];
        if (language?.books is { } all)
        {
            int k = 0;
            foreach (Structure.Book book in all)
            {
                if (book.BookType == bookType && AddBook(book, k) is { } tile)
                {
                    books.Add(tile);
                    k++;
                }
            }
        }

        GridAnimation = true;
    }

    /// <summary>Completes the last grid row with the banner and placeholders.</summary>
    public virtual void SetFilter()
    {
        int count = books?.Count ?? 0;
        int c = Columns;
        if (books is not null)
        {
            foreach (Tile tile in books)
            {
                tile.sceneObject.SetActive(true);
            }
        }

        int n = c == 0 ? count : count % c;
        if (readBanner is { IsDestroyed: false } banner)
        {
            banner.transform.SetAsLastSibling();
            bool show = n > 0;
            banner.SetActive(show);
            if (show && grid is { } g)
            {
                banner.SetCellXPaddingRight((c - 1 - n) * (g.cellSize.X + g.spacing2.X));
                n = c == 0 ? count + 1 : (count + 1) % c;
            }
        }

        for (int k = 0; k < emptyBooks.Count; k++)
        {
            SceneObject empty = emptyBooks[k];
            empty.transform.SetAsLastSibling();
            bool show = n > 0 && k >= n - 1;
            if (empty.activeSelf != show)
            {
                empty.SetActive(show);
            }
        }
    }

    /// <summary>Puts the tiles in shelf order (only when some neighbours are out of it), then completes the last row.</summary>
    public virtual void UpdateBooksOrder()
    {
        if (books is null)
        {
            return;
        }

        bool outOfOrder = false;
        for (int i = 0; i + 1 < books.Count; i++)
        {
            if (Tile.CompareBooksOrder(books[i], books[i + 1]) > 0)
            {
                outOfOrder = true;
                break;
            }
        }

        if (outOfOrder)
        {
            // Insertion sort: stable, and safe with an order that is not a strict total order (equal catalogue
            // orders compare as "after" both ways), where the framework sort may throw.
            for (int i = 1; i < books.Count; i++)
            {
                Tile moving = books[i];
                int j = i - 1;
                while (j >= 0 && Tile.CompareBooksOrder(books[j], moving) > 0 && Tile.CompareBooksOrder(moving, books[j]) < 0)
                {
                    books[j + 1] = books[j];
                    j--;
                }

                books[j + 1] = moving;
            }

            for (int i = books.Count - 1; i >= 0; i--)
            {
                books[i].transform.SetSiblingIndex(i);
                books[i].UpdateLabel();
            }
        }

        SetFilter();
    }

    /// <summary>
    /// Changes the grid's column count (the shelf follows the window width): the placeholders are made again
    /// for the new count and the last row is completed anew.
    /// </summary>
    public void SetColumns(int columns)
    {
        if (grid is not { IsDestroyed: false } g || columns < 1 || g.constraintCount == columns)
        {
            return;
        }

        g.constraintCount = columns;
        foreach (SceneObject empty in emptyBooks)
        {
            Destroy(empty);
        }

        emptyBooks.Clear();
        emptyBooksCreated = false;
        CreateEmptyBooks();
        SetFilter();
    }

    protected override void OnEnable() => OnShown();

    protected override void OnDisable() => OnHidden();

    protected virtual void OnShown()
    {
        CreateReadBanner();
        CreateEmptyBooks();
        UpdateBooks();
        if (!listening)
        {
            listening = true;
            Preferences.OnLanguageChange += UpdateBooks;
            StoreController.onDataLoad += OnDataLoaded;
        }
    }

    protected virtual void OnHidden()
    {
        if (grid is { IsDestroyed: false } g)
        {
            g.animate = false;
        }

        if (listening)
        {
            listening = false;
            Preferences.OnLanguageChange -= UpdateBooks;
            StoreController.onDataLoad -= OnDataLoaded;
        }

        Clear();
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            listening = false;
            Preferences.OnLanguageChange -= UpdateBooks;
            StoreController.onDataLoad -= OnDataLoaded;
        }
    }

    private void OnDataLoaded()
    {
        // The catalogue event forgets its listeners once fired; listen again for the next reload.
        if (listening)
        {
            StoreController.onDataLoad += OnDataLoaded;
        }

        UpdateBooks();
    }

    private void OnReadBannerClick()
    {
    }

}
