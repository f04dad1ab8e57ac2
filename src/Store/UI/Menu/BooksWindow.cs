using System.Numerics;
using BookStore.Structure;
using BookStore.UI.Layout;
using BookStore.UI.Shelf;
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
/// Only the rows in view (and one more on each side) have tiles: as the shelf scrolls, the tiles of rows that
/// leave the view are given the titles of rows that come into it, and the grid's padding stands for the rows
/// above and below, so a frame's work and the memory held follow what is seen, not the catalogue's size.
/// </summary>
public class BooksWindow : BaseWindow
{
    /// <summary>Which titles the window lists.</summary>
    public BookType bookType = BookType.Book;

    /// <summary>The scrolling view that holds the grid.</summary>
    public ScrollRect? scroll;

    /// <summary>The tile template, cloned for each tile.</summary>
    public Tile? bookTemplate;

    /// <summary>The banner template; may be absent.</summary>
    public ReadBanner? readBannerTemplate;

    /// <summary>The files, the download queue and the opener the tiles act on; the store's own when not set.</summary>
    public ShelfDelivery? delivery;

    /// <summary>The covers the tiles share; the nearest cache above the window, or one of its own, when not set.</summary>
    public CoverCache? covers;

    /// <summary>The animated grid layout.</summary>
    public GridLayoutGroup? grid;

    /// <summary>Seconds after a rebuild before tiles start gliding to new places.</summary>
    public float gridAnimationDelay = 1f;

    /// <summary>The tiles of the rows in view, in shelf order; null while the window is cleared.</summary>
    public List<Tile>? books;

    /// <summary>Every title of the window in shelf order, with its place in the catalogue's listing.</summary>
    public List<(Structure.Book Book, int ListingOrder)> titles = [];

    /// <summary>Rows kept with tiles beyond each edge of the view, so a scroll step shows no empty row.</summary>
    public int extraRows = 1;

    /// <summary>Placeholder cells that complete the last row.</summary>
    public List<SceneObject> emptyBooks = [];

    public ReadBanner? readBanner;

    private Tween.TweenDelay? gridAnimationTween;
    private bool emptyBooksCreated;
    private bool listening;

    // The first title with a tile, and the grid's margins without the rows that stand for hidden tiles.
    private int firstShown;
    private Vector4 margins = new(float.NaN);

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

        Tile tile = Instantiate(bookTemplate, g.transform);
        tile.name = bookTemplate.name;
        tile.bookStore = BookStore;
        tile.delivery = delivery;
        tile.covers = Covers();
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

        titles = [];
        firstShown = 0;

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

        readBanner = Instantiate(readBannerTemplate, g.transform);
        readBanner.name = readBannerTemplate.name;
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

    /// <summary>Every title of <paramref name="language"/> of this window's type, in catalogue order; tiles for those in view.</summary>
    public virtual void CreateBooks(Language? language)
    {
        GridAnimation = false;
        books = [];
        titles = [];
        firstShown = 0;
        if (language?.books is { } all)
        {
            int k = 0;
            foreach (Structure.Book book in all)
            {
                if (book is not null && book.BookType == bookType)
                {
                    titles.Add((book, k));
                    k++;
                }
            }
        }

        ShowRows(force: true);
        GridAnimation = true;
    }

    /// <summary>Completes the last grid row with the banner and placeholders while that row is in view.</summary>
    public virtual void SetFilter()
    {
        int count = titles.Count;
        int c = Columns;
        bool lastRowShown = books is not null && firstShown + books.Count >= count;
        int n = c == 0 ? count : count % c;
        if (readBanner is { IsDestroyed: false } banner)
        {
            banner.transform.SetAsLastSibling();
            bool show = n > 0 && lastRowShown;
            banner.SetActive(show);
            if (show && grid is { } g)
            {
                banner.SetCellXPaddingRight((c - 1 - n) * (g.cellSize.X + g.spacing2.X));
            }

            if (n > 0)
            {
                n = c == 0 ? count + 1 : (count + 1) % c;
            }
        }

        for (int k = 0; k < emptyBooks.Count; k++)
        {
            SceneObject empty = emptyBooks[k];
            empty.transform.SetAsLastSibling();
            bool show = lastRowShown && n > 0 && k >= n - 1;
            if (empty.activeSelf != show)
            {
                empty.SetActive(show);
            }
        }
    }

    /// <summary>
    /// Puts the titles in shelf order: those the catalogue orders first, by that order, then the rest in listing
    /// order (a stable order, so equal places keep the catalogue's sequence); then completes the last row.
    /// </summary>
    public virtual void UpdateBooksOrder()
    {
        if (books is null)
        {
            return;
        }

        titles = [.. titles.OrderBy(t => t.Book.order >= 1 ? 0 : 1).ThenBy(t => t.Book.order >= 1 ? t.Book.order : 0).ThenBy(t => t.ListingOrder)];
        ShowRows(force: true);
    }

    /// <summary>The grid's margins around the cells in view, kept while rows above and below have no tiles.</summary>
    public void SetMargins(Vector4 padding)
    {
        if (margins == padding)
        {
            return;
        }

        margins = padding;
        ShowRows(force: true);
    }

    /// <summary>
    /// Gives the rows in view their tiles: a tile that keeps its title stays, the others take the titles that
    /// came into view, and tiles are made or removed only when the number of rows in view changes.
    /// </summary>
    public void ShowRows(bool force = false)
    {
        if (books is null || grid is not { IsDestroyed: false } g)
        {
            return;
        }

        int c = Math.Max(1, Columns);
        int count = titles.Count;
        int rows = (count + c - 1) / c;
        float pitch = g.cellSize.Y + g.spacing2.Y;
        Vector4 m = float.IsNaN(margins.X) ? g.padding : margins;
        float scrolled = scroll is { IsDestroyed: false, content: { } content } ? content.anchoredPosition.Y : 0f;
        float viewHeight = scroll is { IsDestroyed: false } s ? ((RectTransform)s.transform).rect.height : 0f;
        int firstRow = pitch > 0f ? (int)MathF.Floor((scrolled - m.W) / pitch) - extraRows : 0;
        int rowsInView = pitch > 0f && viewHeight > 0f ? (int)MathF.Ceiling(viewHeight / pitch) + 1 + (2 * extraRows) : rows;
        firstRow = Math.Clamp(firstRow, 0, Math.Max(0, rows - 1));
        int lastRow = Math.Min(rows, firstRow + rowsInView);
        int first = firstRow * c;
        int end = Math.Min(count, lastRow * c);
        if (!force && first == firstShown && end - first == books.Count)
        {
            return;
        }

        Bind(first, end);
        var padding = new Vector4(m.X, m.Y + (Math.Max(0, rows - lastRow) * pitch), m.Z, m.W + (firstRow * pitch));
        if (g.padding != padding)
        {
            // Tiles move between rows as the view moves; they jump to their cells instead of gliding there.
            g.animate = false;
            g.padding = padding;
        }

        SetFilter();
    }

    // Titles first..end-1 get tiles: tiles whose titles stay in view keep them, the rest are given new titles.
    private void Bind(int first, int end)
    {
        List<Tile> tiles = books!;
        var keep = new Dictionary<Structure.Book, Tile>(ReferenceEqualityComparer.Instance);
        var free = new Stack<Tile>();
        foreach (Tile tile in tiles)
        {
            if (tile is not { IsDestroyed: false })
            {
                continue;
            }

            if (tile.BookData is { } shown && IndexOf(shown, first, end) >= 0 && !keep.ContainsKey(shown))
            {
                keep[shown] = tile;
            }
            else
            {
                free.Push(tile);
            }
        }

        tiles.Clear();
        for (int i = first; i < end; i++)
        {
            (Structure.Book book, int listing) = titles[i];
            if (!keep.TryGetValue(book, out Tile? tile))
            {
                tile = free.Count > 0 ? free.Pop() : AddBook(book, listing);
                if (tile is null)
                {
                    continue;
                }

                if (!ReferenceEquals(tile.BookData, book))
                {
                    tile.BookData = book;
                }
            }

            tile.listingOrder = listing;
            tile.transform.SetSiblingIndex(tiles.Count);
            tiles.Add(tile);
        }

        foreach (Tile unused in free)
        {
            unused.sceneObject.SetActive(false);
            Destroy(unused.sceneObject);
        }

        firstShown = first;
    }

    private CoverCache Covers()
    {
        if (covers is { IsDestroyed: false } shared)
        {
            return shared;
        }

        covers = GetComponentInParent<CoverCache>(includeInactive: true);
        if (covers is null)
        {
            covers = sceneObject.AddComponent<CoverCache>();
            covers.delivery = delivery;
        }

        return covers;
    }

    private int IndexOf(Structure.Book book, int first, int end)
    {
        for (int i = first; i < end; i++)
        {
            if (ReferenceEquals(titles[i].Book, book))
            {
                return i;
            }
        }

        return -1;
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
        ShowRows(force: true);
    }

    protected override void OnEnable() => OnShown();

    // Follows the scroll position; the tiles change only in a frame in which the rows in view change.
    protected override void LateUpdate() => ShowRows();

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
