using Platform.Core;

namespace BookStore.UI.Menu;

/// <summary>The menu's colours; each is white unless the scene sets it.</summary>
public sealed class BrandColor
{
    public Color menuColor = Color.white;
    public Color textColor = Color.white;
    public Color iconColor = Color.white;
    public Color loaderColor = Color.white;
}
