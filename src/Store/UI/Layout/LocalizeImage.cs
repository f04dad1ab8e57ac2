/*
 * Picks a sprite by comparing the current language with the entries of a list, and repeats the
 * lookup when the language changes. Awake does nothing without a store controller, so such an
 * object neither subscribes nor localizes.
 */
using Platform.Core;
using Platform.UI;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Layout;

/// <summary>Gives an image the picture of the current interface language, and changes it with the language.</summary>
public class LocalizeImage : Behaviour
{
    public List<LanguageData> languages = [];
    public bool localizeOnAwake;

    private Image? image;
    private bool subscribed;

    public void Localize()
    {
        if (StoreController.instance is null || languages is null)
        {
            return;
        }

        image ??= GetComponent<Image>();
        string current = Preferences.Language;
        // The first entry with exactly the same string wins; without a match the image keeps its
        // present sprite.
        LanguageData? match = languages.FirstOrDefault(l => l is not null && l.language == current);
        if (match is not null && image is { IsDestroyed: false })
        {
            image.sprite = match.sprite;
        }
    }

    protected override void Awake()
    {
        if (StoreController.instance is null)
        {
            return;
        }

        Preferences.OnLanguageChange += Localize;
        subscribed = true;
        if (localizeOnAwake)
        {
            Localize();
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            // Without this the event would go on calling Localize on a destroyed object.
            Preferences.OnLanguageChange -= Localize;
            subscribed = false;
        }
    }
}
