namespace BookStore.UI.Menu;

/// <summary>The menu's windows, as flags so that a panel can belong to several.</summary>
[Flags]
public enum WindowType
{
    None = 0,
    BooksWindow = 2,
    GamesWindow = 4,
    All = -1,
}
