using Platform.Core;
using Platform.UI;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Menu;

/// <summary>
/// The menu scene's controller: shows one shelf window (books or games) with the panels that belong to it and
/// opens the settings. <see cref="CurrentWindow"/> outlives the scene, so the menu reopens on the same window.
/// </summary>
public class MenuManager : Behaviour
{
    private static readonly EngineLocal<State> Local = new(() => new State());

    /// <summary>The menu canvas area.</summary>
    public RectTransform? canvasRect;

    /// <summary>Graphics tinted with the menu colour.</summary>
    public List<Graphic>? menuColorGraphics;

    /// <summary>Graphics tinted with the text colour.</summary>
    public List<Graphic>? textColorGraphics;

    public List<BaseWindow> windows = [];
    public List<MenuPanel> menuPanels = [];
    public BrandColor brandColor = new();

    private bool duplicate;

    /// <summary>The current menu, or null.</summary>
    public static MenuManager? Instance => Local.ValueOrNull?.Instance is { IsDestroyed: false } m ? m : null;

    /// <summary>The window last shown; it survives reloads of the menu scene.</summary>
    public static WindowType CurrentWindow
    {
        get => Local.ValueOrNull?.Current ?? WindowType.None;
        set => Local.Value.Current = value;
    }

    public void BooksClick() => ShowWindow(WindowType.BooksWindow);

    public void GamesClick() => ShowWindow(WindowType.GamesWindow);

    /// <summary>Shows the settings popup (the registry's popup named "SettingsPopup") once a grown-up passed the parent gate.</summary>
    public void SettingsClick() => ParentGatePopup.Guard(() => StoreController.instance?.GetPopup<BasePopup>("SettingsPopup")?.Show());

    /// <summary>Shows <paramref name="window"/> (the books window for <see cref="WindowType.None"/>) and hides the others.</summary>
    public void ShowWindow(WindowType window)
    {
        WindowType w = window == WindowType.None ? WindowType.BooksWindow : window;

        // Hide first, so the shown window's tiles are built after the others let theirs go.
        foreach (BaseWindow b in windows)
        {
            if (b is { IsDestroyed: false } && b.windowType != w)
            {
                b.SetActive(false);
            }
        }

        foreach (BaseWindow b in windows)
        {
            if (b is { IsDestroyed: false } && b.windowType == w)
            {
                b.SetActive(true);
            }
        }

        CurrentWindow = w;
        ResetTextColor();
        ResetPanels();
    }

    /// <summary>The first window of <paramref name="type"/>, or null.</summary>
    public BaseWindow? GetWindow(WindowType type) => windows.FirstOrDefault(w => w is { IsDestroyed: false } && w.windowType == type);

    /// <summary>Refreshes the tile labels of the shown shelf window.</summary>
    public void UpdateBookLabels()
    {
        foreach (BaseWindow w in windows)
        {
            if (w is BooksWindow { IsDestroyed: false } books && books.sceneObject.activeSelf)
            {
                books.UpdateBookLabels();
                return;
            }
        }
    }

    public void ResetTextColor()
    {
        if (textColorGraphics is not null)
        {
            foreach (Graphic g in textColorGraphics)
            {
                if (g is { IsDestroyed: false })
                {
                    g.color = brandColor.textColor;
                }
            }
        }

        if (menuColorGraphics is not null)
        {
            foreach (Graphic g in menuColorGraphics)
            {
                if (g is { IsDestroyed: false })
                {
                    g.color = brandColor.menuColor;
                }
            }
        }

        foreach (BaseWindow w in windows)
        {
            if (w is { IsDestroyed: false })
            {
                w.ResetColors();
            }
        }
    }

    /// <summary>Shows exactly the panels whose flags contain the current window.</summary>
    public void ResetPanels()
    {
        WindowType current = CurrentWindow;
        foreach (MenuPanel panel in menuPanels)
        {
            if (panel is { IsDestroyed: false })
            {
                panel.SetActive((panel.applyToWindows & current) == current);
            }
        }
    }

    protected override void Awake()
    {
        State state = Local.Value;
        if (state.Instance is { IsDestroyed: false } other && other != this)
        {
            duplicate = true;
            Destroy(sceneObject);
            return;
        }

        state.Instance = this;
    }

    protected override void Start()
    {
        if (duplicate)
        {
            return;
        }

        // The store's music fades out when a book opens; the shelf brings it back when it returns.
        if (Sound.BackgroundMusic.Instance is { IsPlaying: false } music)
        {
            music.Play();
        }

        if (StoreController.instance is { } store)
        {
            store.DoWhenDataIsLoaded(() =>
            {
                if (!IsDestroyed)
                {
                    ShowWindow(CurrentWindow);
                }
            });
            return;
        }

        ShowWindow(CurrentWindow);
    }

    protected override void OnDestroy()
    {
        if (Local.ValueOrNull is { } state && state.Instance == this)
        {
            state.Instance = null;
        }
    }

    private sealed class State
    {
        public MenuManager? Instance { get; set; }

        public WindowType Current { get; set; } = WindowType.None;
    }
}
