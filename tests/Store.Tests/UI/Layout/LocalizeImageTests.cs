/*
 * Checks that LocalizeImage swaps an Image's sprite when Preferences.Language changes. The world
 * is launched with English books, the component is enabled with pictures for two languages, and
 * the language is then switched while the sprite is compared by reference.
 */
using BookStore;
using BookStore.UI.Layout;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Store.Tests.UI.Menu;

namespace Store.Tests.UI.Layout;

/// <summary>Pictures that follow the interface language.</summary>
public sealed class LocalizeImageTests : IClassFixture<EmptyServer>
{
    private readonly EmptyServer server;

    public LocalizeImageTests(EmptyServer server) => this.server = server;

    [Fact]
    public void TheImageTakesThePictureOfTheCurrentLanguageAndFollowsChanges()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 1)).Launch();
        Sprite en = Sprite.Create(new Texture2D(2, 2));
        Sprite ru = Sprite.Create(new Texture2D(2, 2));
        Sprite fallback = Sprite.Create(new Texture2D(2, 2));
        var o = new SceneObject("Logo");
        // Kept inactive until the sprite list is filled, because localizeOnAwake picks the picture
        // on activation.
        o.SetActive(false);
        Image image = o.AddComponent<Image>();
        image.sprite = fallback;
        LocalizeImage localize = o.AddComponent<LocalizeImage>();
        localize.localizeOnAwake = true;
        localize.languages.Add(new LanguageData { language = "en", sprite = en });
        localize.languages.Add(new LanguageData { language = "ru", sprite = ru });
        o.SetActive(true);
        Assert.Same(en, image.sprite);

        Preferences.Language = "ru";
        Assert.Same(ru, image.sprite);

        // A language without a picture leaves the image as it is.
        Preferences.Language = "de";
        Assert.Same(ru, image.sprite);

        // Once destroyed, the component must no longer react: going back to English would
        // otherwise put the English sprite on the image.
        EngineObject.DestroyImmediate(o);
        Preferences.Language = "en";
        Assert.Same(ru, image.sprite);
    }
}
