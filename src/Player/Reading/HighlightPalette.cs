using Platform.Rendering;

namespace Fablet.Reading;

/// <summary>
/// The highlight colours a reader can choose, each with the colour of the text surface it is read on, and the contrast
/// rule every pair keeps: at least <see cref="MIN_CONTRAST"/> : 1 by the relative-luminance formula of the web's
/// accessibility guidelines.
/// </summary>
public static class HighlightPalette
{
    /// <summary>Lowest contrast an offered pair may have.</summary>
    public const double MIN_CONTRAST = 4.5;

    /// <summary>The offered pairs: the lit word's colour and the surface behind the text.</summary>
    public static IReadOnlyList<HighlightColor> Colors { get; } =
    [
        new("red", new Color32(190, 0, 0, 255), new Color32(255, 255, 255, 255)),
        new("blue", new Color32(0, 70, 190, 255), new Color32(255, 255, 255, 255)),
        new("green", new Color32(0, 110, 40, 255), new Color32(255, 255, 255, 255)),
        new("purple", new Color32(110, 30, 160, 255), new Color32(255, 255, 255, 255)),
        new("yellow", new Color32(255, 220, 40, 255), new Color32(20, 20, 20, 255)),
    ];

    /// <summary>The contrast ratio of two colours, 1 to 21.</summary>
    public static double Contrast(Color32 a, Color32 b)
    {
        double la = Luminance(a);
        double lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Relative luminance of an sRGB colour, 0 (black) to 1 (white).</summary>
    public static double Luminance(Color32 c) => (0.2126 * Linear(c.r)) + (0.7152 * Linear(c.g)) + (0.0722 * Linear(c.b));

    private static double Linear(byte channel)
    {
        double s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
