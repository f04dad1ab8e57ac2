using Platform.Core;
using Platform.Rendering.Text;

namespace Fablet;

/// <summary>
/// The fonts a book's text blocks may name when the player scene brings none: "default" (the platform's default
/// face, DejaVu Sans), "serif" and "mono", each with its bold and italic faces when the system has them. All
/// carry Latin and Cyrillic.
/// </summary>
public static class PlayerFonts
{
    private static readonly Lock Gate = new();
    private static Font[]? loaded;

    /// <summary>The fonts, read once per process; at least the default one.</summary>
    public static Font[] Load()
    {
        lock (Gate)
        {
            return loaded ??= Read();
        }
    }

    private static Font[] Read()
    {
        Font sans = Font.Default.Alias("default");
        Styled(sans, "DejaVu Sans");
        var list = new List<Font> { sans };
        foreach ((string name, string family) in new[] { ("serif", "DejaVu Serif"), ("mono", "DejaVu Sans Mono") })
        {
            if (Font.Find(family, name) is { } f && f.familyName == family)
            {
                Styled(f, family);
                list.Add(f);
            }
            else
            {
                Log.Warning("The font " + family + " is not installed; \"" + name + "\" draws with the default font");
            }
        }

        return [.. list];
    }

    private static void Styled(Font font, string family)
    {
        font.bold ??= Face(family + ":bold");
        font.italic ??= Face(family + ":italic") ?? Face(family + ":oblique");
        font.boldItalic ??= Face(family + ":bold:italic") ?? Face(family + ":bold:oblique");

        Font? Face(string pattern) => Font.Find(pattern) is { } f && f.familyName == family ? f : null;
    }
}
