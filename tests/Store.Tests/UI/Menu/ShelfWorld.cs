using System.Numerics;
using BookStore;
using BookStore.UI.Menu;
using BookStore.UI.Preview;
using BookStore.UI.Shelf;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.UI;
using Store.Tests.Core;
using CatalogueBook = BookStore.Structure.Book;
using StoreController = BookStore.BookStore;
using Tile = BookStore.UI.Shelf.Book;

namespace Store.Tests.UI.Menu;

/// <summary>
/// The store's first scene and the real menu scene on a headless engine, with a packaged catalogue, a fake
/// delivery and a recorder in place of opening books in the player.
/// </summary>
internal sealed class ShelfWorld : IDisposable
{
    public ShelfWorld(string serverUrl, ShelfCatalogue catalogue, int width = 1280, int height = 800, string language = "en")
    {
        Engine = new StoreEngine(width: width, height: height);
        Engine.WriteContent("data.bor", catalogue.Bytes());
        Engine.Engine.MakeCurrent();
        Preferences.Language = language;

        // As after an earlier launch of this version: the packaged catalogue answers, no server copy is forced.
        Preferences.AppVersionOnPlistUpdated = Application.version;
        Delivery.Books = id => Store.data!.allBooks[id];
        SceneManager.Register(StoreController.SCENE_NAME, _ => BookStoreScene.Build(serverUrl, string.Empty, reportsEnabled: true));
        SceneManager.Register(MenuScene.SCENE_NAME, _ => MenuScene.Build(new ShelfDelivery(Delivery, Delivery, Delivery)));
    }

    public StoreEngine Engine { get; }

    public FakeDelivery Delivery { get; } = new();

    public List<CatalogueBook> Opened => Delivery.Opened;

    public StoreController Store => StoreController.instance!;

    public MenuManager Menu => MenuManager.Instance!;

    public BooksWindow Books => (BooksWindow)Menu.GetWindow(WindowType.BooksWindow)!;

    public BooksWindow Games => (BooksWindow)Menu.GetWindow(WindowType.GamesWindow)!;

    public HeadlessInputDevice Input => (HeadlessInputDevice)Engine.Backends.Input;

    public HeadlessWindow Window => (HeadlessWindow)Engine.Backends.Window;

    public BookPreviewPopup Preview => Store.GetPopup<BookPreviewPopup>()!;

    /// <summary>The tiles of the shown window in grid order.</summary>
    public List<Tile> Tiles(BooksWindow? window = null) => [.. (window ?? Books).books ?? []];

    public Tile Tile(int id, BooksWindow? window = null) => Tiles(window).Single(t => t.bookData!.id == id);

    /// <summary>Starts the store and steps until the shelf shows with its tiles.</summary>
    public ShelfWorld Launch()
    {
        SceneManager.LoadScene(StoreController.SCENE_NAME);
        Engine.StepUntil(() => SceneManager.GetActiveScene().name == MenuScene.SCENE_NAME
            && MenuManager.Instance is { } m && m.GetWindow(WindowType.BooksWindow) is BooksWindow { isActiveAndEnabled: true, books: not null }
            && !StoreController.instance!.isLoadingScreenVisible);
        Delivery.Watch(Store.data!.allBooks.Values);
        Engine.Step(2);
        return this;
    }

    /// <summary>Scrolls the books window so that grid row <paramref name="row"/> is at the top of the view.</summary>
    public void ScrollToRow(int row)
    {
        BooksWindow window = Books;
        GridLayoutGroup grid = window.grid!;
        float pitch = grid.cellSize.Y + grid.spacing2.Y;
        RectTransform content = window.scroll!.content!;
        float top = window.sceneObject.GetComponent<ShelfLayout>()!.topMargin;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, top + (row * pitch));
        Engine.Step(3);
    }

    /// <summary>The centre of a rectangle on the screen, where a pointer presses it.</summary>
    public static Vector2 ScreenCentre(Component c)
    {
        Rect r = ((RectTransform)c.transform).worldRect;
        return r.center;
    }

    /// <summary>Moves the pointer to a screen point (origin bottom left, as rectangles are placed).</summary>
    public void PointerTo(Vector2 position)
    {
        Input.SetPointer(WindowPoint(position));
        Engine.Step();
    }

    public void Press(Vector2 position)
    {
        Input.SetPointer(WindowPoint(position));
        Input.PressPointer();
        Engine.Step();
    }

    public void Release()
    {
        Input.ReleasePointer();
        Engine.Step();
    }

    public void Tap(Vector2 position)
    {
        Press(position);
        Release();
    }

    public void Dispose() => Engine.Dispose();

    // The pointer device counts rows from the top of the window.
    private Vector2 WindowPoint(Vector2 screen) => new(screen.X, Window.Height - screen.Y);
}

/// <summary>Shorthands for tests.</summary>
public static class ShelfTestExtensions
{
    public static RectTransform rectTransform(this Component c) => (RectTransform)c.transform;
}

/// <summary>Keys on the test engine.</summary>
public static class StoreEngineKeys
{
    /// <summary>Presses and releases Escape, the back key, over one frame.</summary>
    public static void TapBack(this StoreEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ((HeadlessInputDevice)engine.Backends.Input).TapKey(KeyCode.Escape);
        engine.Step();
    }
}
