/*
 * Assembles the menu's object tree and hands back the MenuManager that runs it. Build creates the
 * root inactive, fills the manager's lists and colours, adds the backdrop, the two shelf windows
 * and the bar, then builds the popups on a second canvas and activates both roots. The order
 * matters: Window and Bar append to lists that Build must have created, and components that read
 * their fields on becoming active need them set by then. Both windows start hidden, and
 * MenuManager.ShowWindow later activates the right one.
 */
using System.Numerics;
using BookStore.UI.Common;
using BookStore.UI.Layout;
using BookStore.UI.Preview;
using BookStore.UI.Shelf;
using BookType = BookStore.Structure.BookType;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering.Text;
using Platform.UI;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Menu;

/// <summary>
/// Builds the menu scene in code: a canvas with the menu bar (books and games tabs, settings), the books and
/// games shelf windows with their tile and banner templates, and a popup canvas holding the preview popups,
/// which join the store's popup registry. Register it as the scene the store loads after start-up:
/// <c>SceneManager.Register(MenuScene.SCENE_NAME, _ =&gt; MenuScene.Build())</c>.
/// </summary>
public static class MenuScene
{
    /// <summary>The scene name the store controller's scene manager loads by default.</summary>
    public const string SCENE_NAME = "Menu";

    /// <summary>The canvas size the layout is drawn for; it scales with the window (width and height weigh equally).</summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 800f);

    /// <summary>A shelf tile's cell.</summary>
    public static readonly Vector2 CellSize = new(220f, 300f);

    /// <summary>Space between tiles.</summary>
    public static readonly Vector2 CellSpacing = new(28f, 32f);

    private const float BarHeight = 96f;

    /// <summary>
    /// Creates the scene's objects in the scene being built and returns its menu controller. The tiles and the
    /// previews act on <paramref name="delivery"/>, the store controller's own loader, queue and opener when null.
    /// </summary>
    public static MenuManager Build(ShelfDelivery? delivery = null)
    {
        // May be null when no store controller exists; the loader lookup and the preview popups
        // below both receive it as it is.
        StoreController? store = StoreController.instance;
        delivery ??= ShelfDelivery.Of(store);
        // An event system that is already current is kept, so building the menu again does not add
        // a second one.
        if (EventSystem.current is null)
        {
            var events = new SceneObject("EventSystem");
            events.AddComponent<EventSystem>();
            events.AddComponent<DragCorrector>();
        }

        var root = new SceneObject("Menu");
        // Held inactive until everything is wired: the manager's Start goes through its windows
        // and panels, and the labels read their term when enabled, so waking earlier would find
        // them empty.
        root.SetActive(false);
        RectTransform canvasRect = root.AddComponent<RectTransform>();
        Canvas(root, sortingOrder: 0);
        MenuManager menu = root.AddComponent<MenuManager>();

        // Both windows take their covers from one cache, unloaded with the scene.
        root.AddComponent<CoverCache>().delivery = delivery;
        menu.canvasRect = canvasRect;
        // Both lists must exist before Window and Bar run, since those add their graphics with no
        // null check.
        menu.menuColorGraphics = [];
        menu.textColorGraphics = [];
        menu.brandColor = new BrandColor
        {
            menuColor = StoreColors.Brand,
            textColor = StoreColors.Ink,
            iconColor = Color.white,
            loaderColor = StoreColors.Brand,
        };

        // Siblings are added from back to front: the backdrop, then the windows, then the bar.
        Background(canvasRect);
        // The top edge is pulled down by the bar's height, so at the 800-unit reference height the
        // shelves get 704 units and the bar the remaining 96.
        RectTransform area = StoreUi.Rect(canvasRect, "Windows", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0f, -BarHeight));
        menu.windows.Add(Window(area, "BooksWindow", WindowType.BooksWindow, BookType.Book, menu, delivery));
        menu.windows.Add(Window(area, "GamesWindow", WindowType.GamesWindow, BookType.Game, menu, delivery));
        menu.menuPanels.Add(Bar(canvasRect, menu));

        var popupRoot = new SceneObject("MenuPopups");
        popupRoot.SetActive(false);
        RectTransform popupRect = popupRoot.AddComponent<RectTransform>();
        // A sorting order of 20 against the menu's 0 draws the previews above the shelves and the
        // bar.
        Canvas(popupRoot, sortingOrder: 20);
        PreviewPopups.BuildAll(popupRect, store, delivery);
        // Activated ahead of the menu root, so the popups are already active when the menu shows
        // its first window.
        popupRoot.SetActive(true);

        root.SetActive(true);
        return menu;
    }

    /// <summary>
    /// Both roots go through here, so the menu and the popups share one reference size and scale
    /// alike; only their sorting order differs.
    /// </summary>
    private static Canvas Canvas(SceneObject o, int sortingOrder)
    {
        Canvas canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        CanvasScaler scaler = o.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// Must run before the windows and the bar are added, as its shapes would otherwise cover them.
    /// </summary>
    private static void Background(RectTransform canvas)
    {
        StoreUi.Panel(StoreUi.Fill(canvas, "Background"), StoreColors.Surface);

        // Soft round shapes in the brand's tints behind the shelf.
        (Vector2 Anchor, float Size, Color Tint)[] blobs =
        [
            (new Vector2(0f, 0f), 520f, new Color(StoreColors.Brand.r, StoreColors.Brand.g, StoreColors.Brand.b, 0.07f)),
            (new Vector2(1f, 0.15f), 380f, new Color(StoreColors.Accent.r, StoreColors.Accent.g, StoreColors.Accent.b, 0.08f)),
            (new Vector2(0.72f, 1f), 300f, new Color(StoreColors.Success.r, StoreColors.Success.g, StoreColors.Success.b, 0.08f)),
        ];
        foreach ((Vector2 anchor, float size, Color tint) in blobs)
        {
            RectTransform blob = StoreUi.Box(canvas, "Blob", anchor, new Vector2(size, size), Vector2.Zero);
            // A centred pivot with no offset puts the middle of each shape on its anchor. The
            // 520-unit one sits on the bottom left corner, so only a quarter circle of radius 260
            // shows.
            blob.pivot = new Vector2(0.5f, 0.5f);
            StoreUi.Panel(blob, tint, size / 2f);
        }
    }

    /// <summary>
    /// Builds the strip across the top and returns its panel for the manager's list. Its face joins
    /// the menu colour graphics, so ResetTextColor repaints it with the brand's menu colour.
    /// </summary>
    private static MenuPanel Bar(RectTransform canvas, MenuManager menu)
    {
        RectTransform bar = StoreUi.Rect(canvas, "MenuBar", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -BarHeight), Vector2.Zero);
        menu.menuColorGraphics!.Add(StoreUi.Panel(bar, StoreColors.Brand));
        MenuPanel panel = bar.sceneObject.AddComponent<MenuPanel>();
        // ResetPanels shows a panel when its flags contain the current window, so the full set
        // keeps the bar up for both shelves.
        panel.applyToWindows = WindowType.All;

        RectTransform inner = StoreUi.Fill(bar, "Inner");
        SafeArea safe = bar.sceneObject.AddComponent<SafeArea>();
        // SafeArea is given the inner rectangle alone: the tabs and the settings button live
        // there, while the coloured strip stays out of its list.
        safe.rectTransforms.Add(inner);

        // Each tab is 200 units wide, so the first spans 32 to 232 and the second starts at 252, a
        // gap of 20.
        Tab(inner, "BooksTab", "books", WindowType.BooksWindow, 32f, menu.BooksClick);
        Tab(inner, "GamesTab", "games", WindowType.GamesWindow, 252f, menu.GamesClick);

        RectTransform settings = StoreUi.Box(inner, "Settings", new Vector2(1f, 0.5f), new Vector2(60f, 60f), new Vector2(-32f, 0f));
        settings.pivot = new Vector2(1f, 0.5f);
        // The position refers to the pivot, so it is set after it; the button's right edge ends up
        // 32 units inside the bar's.
        settings.anchoredPosition = new Vector2(-32f, 0f);
        StoreUi.Button(settings, new Color(1f, 1f, 1f, 0.2f), 30f, menu.SettingsClick);
        StoreUi.Icon(StoreUi.Fill(settings, "Icon", 12f), StoreArt.Gear(), Color.white);
        return panel;
    }

    /// <summary>
    /// Creates one pill-shaped tab, its left edge at x, and gives its WindowTab the button, the
    /// label and the two text colours for its window.
    /// </summary>
    private static void Tab(RectTransform bar, string name, string term, WindowType window, float x, Action onClick)
    {
        RectTransform tab = StoreUi.Box(bar, name, new Vector2(0f, 0.5f), new Vector2(200f, 60f), new Vector2(x, 0f));
        tab.pivot = new Vector2(0f, 0.5f);
        tab.anchoredPosition = new Vector2(x, 0f);
        Button button = StoreUi.Button(tab, Color.white, 30f, onClick);
        Text label = StoreUi.Label(StoreUi.Fill(tab, "Label"), string.Empty, 26, Color.white, bold: true);
        // MenuTermText translates its term when enabled and skips an empty one, so the term has to
        // be set while the tree is inactive. Otherwise the label would stay blank until the
        // language changes.
        label.sceneObject.AddComponent<MenuTermText>().term = term;
        WindowTab marker = tab.sceneObject.AddComponent<WindowTab>();
        marker.windowType = window;
        marker.button = button;
        marker.label = label;
        marker.selectedText = StoreColors.BrandDark;
        marker.idleText = Color.white;
    }

    /// <summary>
    /// Builds one shelf: a scrolling grid, hidden templates for its tiles and a message for an
    /// empty shelf. The book type is what sets the books shelf apart from the games shelf.
    /// </summary>
    private static BooksWindow Window(RectTransform area, string name, WindowType type, BookType bookType, MenuManager menu, ShelfDelivery delivery)
    {
        RectTransform windowRect = StoreUi.Fill(area, name);
        // Stays inactive when the root wakes, so only the window chosen by ShowWindow starts up.
        windowRect.sceneObject.SetActive(false);
        BooksWindow window = windowRect.sceneObject.AddComponent<BooksWindow>();
        window.windowType = type;
        window.bookType = bookType;

        RectTransform viewRect = StoreUi.Fill(windowRect, "Scroll");
        viewRect.sceneObject.AddComponent<RectMask2D>();
        // The transparent image gives the viewport a surface for the pointer, so a drag can begin
        // in the gaps between tiles.
        Image face = viewRect.sceneObject.AddComponent<Image>();
        face.color = Color.clear;
        ScrollRect scroll = viewRect.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        RectTransform content = StoreUi.Rect(viewRect, "Grid", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero);
        // Pinned to the top edge, the content grows downwards as the fitter sets its height from
        // the rows.
        content.pivot = new Vector2(0.5f, 1f);
        GridLayoutGroup grid = content.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = CellSize;
        grid.spacing2 = CellSpacing;
        // Four 220-unit cells and three 28-unit gaps take 964 of the 1280 reference units.
        grid.constraintCount = 4;
        grid.animationSpeed = 1600f;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = true;
        scroll.content = content;

        window.scroll = scroll;
        window.grid = grid;
        window.gridAnimationDelay = 1f;
        window.delivery = delivery;
        RectTransform templates = StoreUi.Fill(windowRect, "Templates");
        // The inactive holder keeps the two templates off the screen.
        templates.sceneObject.SetActive(false);
        window.bookTemplate = ShelfTiles.Create(templates, CellSize);
        window.readBannerTemplate = ShelfTiles.CreateBanner(templates, CellSize);

        RectTransform emptyRect = StoreUi.Box(windowRect, "Empty", new Vector2(0.5f, 0.5f), new Vector2(720f, 120f), Vector2.Zero);
        emptyRect.pivot = new Vector2(0.5f, 0.5f);
        emptyRect.anchoredPosition = Vector2.Zero;
        Text empty = StoreUi.Label(emptyRect, string.Empty, 26, StoreColors.InkSoft);
        empty.sceneObject.AddComponent<MenuTermText>().term = "shelf_empty";
        // ResetTextColor therefore gives the message the brand's text colour in place of the soft
        // ink it starts with.
        menu.textColorGraphics!.Add(empty);
        emptyRect.sceneObject.SetActive(false);

        // Added last, because it needs the finished window, viewport and message.
        ShelfLayout layout = windowRect.sceneObject.AddComponent<ShelfLayout>();
        layout.window = window;
        layout.viewport = viewRect;
        layout.emptyMessage = emptyRect.sceneObject;
        return window;
    }
}
