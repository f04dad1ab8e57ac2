using Platform.Core;

namespace BookStore.UI.Common;

/// <summary>
/// The store's one palette, named by what each colour is for: bright, warm and high in contrast, so that text
/// stays readable for young readers and every screen of the store looks like one application.
/// </summary>
public static class StoreColors
{
    /// <summary>Text and icons on light surfaces.</summary>
    public static readonly Color Ink = Hex(0x2D2A4A);

    /// <summary>Secondary text on light surfaces: descriptions, captions, versions.</summary>
    public static readonly Color InkSoft = Hex(0x68648A);

    /// <summary>Text and icons on coloured buttons and bars.</summary>
    public static readonly Color OnColor = Color.white;

    /// <summary>The store's own colour: the menu bar and its main actions.</summary>
    public static readonly Color Brand = Hex(0x6C5CE7);

    /// <summary>The store's colour where it stands as text on white.</summary>
    public static readonly Color BrandDark = Hex(0x5446C8);

    /// <summary>Warm surfaces: the screen behind the shelf, popup panels, frames.</summary>
    public static readonly Color Surface = Hex(0xFFF8EC);

    /// <summary>Cards that sit on a surface: tiles, the preview panel.</summary>
    public static readonly Color Card = Color.white;

    /// <summary>The warm accent: badges and second buttons.</summary>
    public static readonly Color Accent = Hex(0xFF8C42);

    /// <summary>The cool accent: first buttons of popups, slider fills and "on" states.</summary>
    public static readonly Color Secondary = Hex(0x2EC4B6);

    /// <summary>Stars, the band on popups and the round icons of the sound popup.</summary>
    public static readonly Color Highlight = Hex(0xFFCC4D);

    /// <summary>Progress and "installed".</summary>
    public static readonly Color Success = Hex(0x00B894);

    /// <summary>Closing, cancelling and deleting.</summary>
    public static readonly Color Danger = Hex(0xEF476F);

    /// <summary>"Off" states and inactive icons.</summary>
    public static readonly Color Muted = Hex(0x8D99AE);

    /// <summary>Slider tracks and separators.</summary>
    public static readonly Color Track = Hex(0xDDE3EA);

    /// <summary>The top of the loading screen's sky.</summary>
    public static readonly Color ScreenTop = Hex(0x7EC8E3);

    /// <summary>The bottom of the loading screen's sky.</summary>
    public static readonly Color ScreenBottom = Hex(0x3A86C8);

    /// <summary>The dimmed backdrop behind popups (its opacity is the full dimming).</summary>
    public static readonly Color Backdrop = new(0.07f, 0.06f, 0.16f, 0.6f);

    /// <summary>A colour from 0xRRGGBB with the given opacity.</summary>
    public static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary><paramref name="color"/> with its opacity replaced.</summary>
    public static Color WithAlpha(Color color, float alpha) => new(color.r, color.g, color.b, alpha);
}
