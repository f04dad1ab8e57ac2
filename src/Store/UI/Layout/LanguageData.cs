using Platform.UI;

namespace BookStore.UI.Layout;

/// <summary>The picture to show for one interface language.</summary>
[Serializable]
public sealed class LanguageData
{
    public string language = string.Empty;
    public Sprite? sprite;
}
