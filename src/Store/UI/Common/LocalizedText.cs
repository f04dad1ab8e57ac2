using BookStore.Localization;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Common;

/// <summary>
/// Keeps a <see cref="Text"/> on its object showing the translation of <see cref="term"/>, and follows the
/// interface language when the reader changes it.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    /// <summary>The term key to show.</summary>
    public string term = string.Empty;

    /// <summary>The text to fill; the Text on this object when unset.</summary>
    public Text? target;

    /// <summary>Shows the translation of <see cref="term"/> now.</summary>
    public void Refresh()
    {
        target ??= GetComponent<Text>();
        if (target is not null && term.Length > 0)
        {
            target.text = LocalizationManager.Translate(term);
        }
    }

    /// <summary>Changes the term and shows it.</summary>
    public void SetTerm(string value)
    {
        term = value ?? string.Empty;
        Refresh();
    }

    protected override void OnEnable()
    {
        Preferences.OnLanguageChange += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Preferences.OnLanguageChange -= Refresh;
}
