using BookStore.Localization;

namespace BookStore.UI.Menu;

/// <summary>The menu's texts, from the store's term tables in the current interface language.</summary>
internal static class MenuTerms
{
    public static string Get(string term) => LocalizationManager.Translate(term);
}
