/*
 * Registers the pictures named in a scene's or project's document and puts them on materials when
 * they are delivered. Register handles a page scene: the left and right pictures go to one page
 * material each, while TextImage spreads each text image over both. RegisterFloor serves 3D
 * augmented-reality scenes, and RegisterSettings passes cover and surroundings pictures to the
 * book's setters. A missing or empty key is skipped, and without an assets manager none of the
 * three registers anything. Registration only asks for a picture; the callbacks do the dressing
 * later and look up the book or page material at that time.
 */
using System.Numerics;
using Fablet.Components;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.FlipBook;

/// <summary>
/// What a book's documents bring for the 3D book: each page's pictures ("left_page", "right_page") and its
/// printed and read-along text images ("text", "karaoke", "active") for the page materials; the project's
/// cover, page-edge, background, table and floor pictures; the floor of an augmented-reality scene.
/// </summary>
public static class PageImages
{
    public const string PAGE_SHADER = PlayerShaders.Prefix + "FlipBook/Page";
    public const string TEXT_SHADER = PlayerShaders.Prefix + "FlipBook/PageText";
    public const string KARAOKE_SHADER = PlayerShaders.Prefix + "FlipBook/PageKaraoke";
    public const string KARAOKE_ACTIVE_SHADER = PlayerShaders.Prefix + "FlipBook/PageKaraokeActive";

    /// <summary>The project's cover keys, in the order of the book's setters (front, back, inside left, inside right, binding, page side).</summary>
    public static readonly string[] COVER_KEYS = ["cover-front", "cover-back", "cover-inside-left", "cover-inside-right", "cover-binding", "cover-page-side"];

    /// <summary>
    /// A text image spans both pages. With this scale and no offset the left page samples u from 0
    /// to 0.5; with RightHalf as offset the right page samples 0.5 to 1.
    /// </summary>
    private static readonly Vector2 HalfWidth = new(0.5f, 1f);
    private static readonly Vector2 RightHalf = new(0.5f, 0f);

    /// <summary>A page material: a copy of the book's default, or a plain page without a book.</summary>
    public static Material NewPageMaterial(Material? template, string name)
    {
        // Copying the template keeps later changes to this material off the book's default.
        // Without a template the page shader is used only if it exists, otherwise the default
        // shader.
        Material m = template is not null ? new Material(template) : new Material(PlayerShaders.Exists(PAGE_SHADER) ? Shader.Find(PAGE_SHADER) : Shader.Default);
        m.name = name;
        return m;
    }

    /// <summary>The page shader for the text images a page has.</summary>
    public static string TextShader(bool karaoke, bool active) =>
        karaoke && active ? KARAOKE_ACTIVE_SHADER : karaoke ? KARAOKE_SHADER : TEXT_SHADER;

    /// <summary>Registers a page scene's pictures and text images (tag "page"); each delivery dresses both page materials.</summary>
    public static void Register(Scene scene, BorMap doc)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(doc);
        if (scene.player?.assetsManager is not { } assets)
        {
            return;
        }

        // A name missing from the document gives null; otherwise GetLocale picks the key from the
        // value. Callers treat null and empty alike.
        string? Key(string name) => doc.TryGetValue(name, out BorValue v) ? scene.GetLocale(v) : null;

        void Page(string name, bool left)
        {
            if (Key(name) is not { Length: > 0 } key)
            {
                return;
            }

            // Register can return null; the key then gets no page tag.
            if (assets.Register<object>(scene, key, asset =>
                {
                    if (TextureConverter.ToTexture(asset, key) is not { } texture)
                    {
                        return;
                    }

                    // Clamping keeps the picture's opposite edge from bleeding in at the border of
                    // the page.
                    texture.wrapMode = TextureWrapMode.Clamp;
                    Material m = left ? scene.LeftPage : scene.RightPage;
                    m.mainTexture = texture;
                    // The material may be a copy carrying another scale, and a page picture fills
                    // its whole page, unlike the halved text images.
                    m.mainTextureScale = Vector2.One;
                    Engine.Current.RequestFrame();
                }) is not null)
            {
                assets.SetResourceTag(key, SceneSwitch.PAGE_TAG);
            }
        }

        Page("left_page", true);
        Page("right_page", false);

        string? text = Key("text");
        string? karaoke = Key("karaoke");
        string? active = Key("active");
        bool hasKaraoke = !string.IsNullOrEmpty(karaoke);
        // One shader is chosen before any of the three images is registered, so the order of
        // delivery does not change it. An active image counts only beside a karaoke image: text
        // with active alone gives TEXT_SHADER, all three give KARAOKE_ACTIVE_SHADER.
        string shader = TextShader(hasKaraoke, hasKaraoke && !string.IsNullOrEmpty(active));
        TextImage(scene, assets, text, shader, "_TextTex", null);
        // The extra step runs on both page materials at each delivery, after the shader is set,
        // and puts these values back to their start.
        TextImage(scene, assets, karaoke, shader, "_KaraokeTex", m =>
        {
            m.SetFloat("_Index", 1f);
            m.SetFloat("_From", 0f);
            m.SetFloat("_To", 0f);
        });
        TextImage(scene, assets, active, shader, "_ActiveTex", m => m.SetFloat("_Active", -1f));
    }

    /// <summary>The floor picture of an augmented-reality 3D scene, on a floor of its own under the scene.</summary>
    public static void RegisterFloor(Scene scene, BorMap doc)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(doc);
        if (scene.project is not { Is3D: true, IsAugmentedReality: true } || scene.player?.assetsManager is not { } assets
            || doc.Get("floor_image", string.Empty) is not { Length: > 0 } key)
        {
            return;
        }

        // Without a pool on the player, or when it returns null, a plain default material still
        // gives the scene a floor.
        Material material = scene.player.GetComponent<MaterialPool>()?.Register(scene, null, key, null, null) ?? new Material(Shader.Default);
        // Minus one on both axes turns the picture by half a turn.
        material.mainTextureScale = new Vector2(-1f, -1f);
        // A floor the scene already has is kept, so a repeated call adds no second quad.
        if (scene.arFloor is null)
        {
            scene.arFloor = BookTemplate.Quad("ARFloor", scene.transform, new Vector3(60f, 0f, 60f), material, 0);
        }
    }

    /// <summary>Registers the project's cover and environment pictures; their deliveries dress the book.</summary>
    public static void RegisterSettings(Project project, BorMap settings)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(settings);
        if (project.player?.assetsManager is not { } assets)
        {
            return;
        }

        // Read once: the keys are resolved for the language at the time of this call, not of the
        // delivery.
        string locale = project.player.locale;
        Player owner = project.player;
        void Dress(string name, Action<Book, Texture> set)
        {
            if (!settings.TryGetValue(name, out BorValue v) || Localised.Resolve(v, locale) is not { Length: > 0 } key)
            {
                return;
            }

            assets.Register<object>(project, key, asset =>
            {
                // The book is looked up on delivery, so it may be built after registration. A
                // picture that arrives while there is no book is dropped.
                if (owner.flipBook is Book book && TextureConverter.ToTexture(asset, key) is { } texture)
                {
                    set(book, texture);
                }
            });
        }

        // A hidden book skips the six cover pictures but still gets background, table and floor.
        // The index ties each key to its setter, so reordering COVER_KEYS would dress the wrong
        // parts.
        if (!project.IsHideBook)
        {
            Dress(COVER_KEYS[0], static (b, t) => b.SetCoverLeft(t));
            Dress(COVER_KEYS[1], static (b, t) => b.SetCoverRight(t));
            Dress(COVER_KEYS[2], static (b, t) => b.SetCoverInsideLeft(t));
            Dress(COVER_KEYS[3], static (b, t) => b.SetCoverInsideRight(t));
            Dress(COVER_KEYS[4], static (b, t) => b.SetCoverBinding(t));
            Dress(COVER_KEYS[5], static (b, t) => b.SetPageSide(t));
        }

        Dress("background", static (b, t) => b.SetBackground(t));
        Dress("table", static (b, t) => b.SetTable(t));
        Dress("floor", static (b, t) => b.SetFloor(t));
    }

    /// <summary>
    /// Puts one text image on both page materials, each showing its own half. The property names
    /// the shader's texture slot; extra, when given, sets further values after the texture.
    /// </summary>
    private static void TextImage(Scene scene, AssetsManager assets, string? key, string shader, string property, Action<Material>? extra)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        if (assets.Register<object>(scene, key, asset =>
            {
                if (TextureConverter.ToTexture(asset, key) is not { } texture)
                {
                    return;
                }

                if (property == "_KaraokeTex")
                {
                    // Point filtering hands the shader single texel values; smoothing would blend
                    // neighbouring ones.
                    texture.filterMode = FilterMode.Point;
                }

                Shader s = PlayerShaders.Exists(shader) ? Shader.Find(shader) : Shader.Default;
                foreach ((Material m, Vector2 offset) in new[] { (scene.LeftPage, Vector2.Zero), (scene.RightPage, RightHalf) })
                {
                    m.shader = s;
                    m.SetTexture(property, texture);
                    m.SetTextureScale(property, HalfWidth);
                    m.SetTextureOffset(property, offset);
                    extra?.Invoke(m);
                }

                Engine.Current.RequestFrame();
            }) is not null)
        {
            assets.SetResourceTag(key, SceneSwitch.PAGE_TAG);
        }
    }
}
