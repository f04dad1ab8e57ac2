using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Menu;

/// <summary>A text that shows a term of the interface language and follows language changes.</summary>
public class MenuTermText : Behaviour
{
    public string term = string.Empty;

    /// <summary>Upper-cases the text (badges).</summary>
    public bool upperCase;

    private Text? text;

    public void Refresh()
    {
        text ??= GetComponent<Text>();
        if (text is null || string.IsNullOrEmpty(term))
        {
            return;
        }

        string value = MenuTerms.Get(term);
        text.text = upperCase ? value.ToUpperInvariant() : value;
    }

    protected override void OnEnable()
    {
        Preferences.OnLanguageChange += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Preferences.OnLanguageChange -= Refresh;

}
