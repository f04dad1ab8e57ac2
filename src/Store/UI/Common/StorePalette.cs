using Platform.Core;

namespace BookStore.UI.Common;

/// <summary>
/// The store's colours: bright, warm and high in contrast, so that text stays readable for young readers and
/// every screen of the store looks like one application.
/// </summary>
public static class StorePalette
{
    /// <summary>Sky blue: the store's background.</summary>
    public static Color Sky => Hex(0x7EC8E3);

    /// <summary>A deeper blue for the lower part of backgrounds and for headers.</summary>
    public static Color Ocean => Hex(0x3A86C8);

    /// <summary>Warm orange: primary buttons and highlights.</summary>
    public static Color Orange => Hex(0xFF8C42);

    /// <summary>Sunny yellow: badges and accents.</summary>
    public static Color Sun => Hex(0xFFD166);

    /// <summary>Teal: secondary buttons and "on" states.</summary>
    public static Color Teal => Hex(0x2EC4B6);

    /// <summary>Pink-red: warnings and destructive actions.</summary>
    public static Color Berry => Hex(0xEF476F);

    /// <summary>Fresh green: success and "installed".</summary>
    public static Color Leaf => Hex(0x06D6A0);

    /// <summary>Cream: popup panels and tiles.</summary>
    public static Color Cream => Hex(0xFFF8EC);

    /// <summary>White for text on coloured buttons.</summary>
    public static Color White => Color.white;

    /// <summary>Dark ink for text on light panels.</summary>
    public static Color Ink => Hex(0x2B2D42);

    /// <summary>Muted grey-blue for secondary text and "off" states.</summary>
    public static Color Slate => Hex(0x8D99AE);

    /// <summary>Light grey-blue for slider tracks and separators.</summary>
    public static Color Mist => Hex(0xDDE3EA);

    /// <summary>The dimmed backdrop behind popups.</summary>
    public static Color Backdrop => new(0.05f, 0.07f, 0.15f, 0.6f);

    /// <summary>A colour from 0xRRGGBB with the given opacity.</summary>
    public static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary><paramref name="color"/> with its opacity replaced.</summary>
    public static Color WithAlpha(Color color, float alpha) => new(color.r, color.g, color.b, alpha);
}
