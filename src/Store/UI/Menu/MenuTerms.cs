using BookStore.Localization;

namespace BookStore.UI.Menu;

/// <summary>
/// The menu's texts: the store's term tables, with the shelf's own few terms kept here until the tables carry
/// them (a missing term is looked up in the tables once per language and then taken from here).
/// </summary>
internal static class MenuTerms
{
    private static readonly Dictionary<string, (string En, string Ru)> Own = new(StringComparer.Ordinal)
    {
        ["queued"] = ("Waiting…", "В очереди…"),
        ["read_banner"] = ("New books are on their way!", "Скоро будут новые книги!"),
        ["shelf_empty"] = ("There are no titles in this language yet.", "На этом языке пока ничего нет."),
    };

    public static string Get(string term)
    {
        if (Own.TryGetValue(term, out (string En, string Ru) own))
        {
            return Preferences.Language == "ru" ? own.Ru : own.En;
        }

        return LocalizationManager.Translate(term);
    }
}
