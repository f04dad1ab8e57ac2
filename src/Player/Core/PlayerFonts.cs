using Platform.Core;
using Platform.Rendering.Text;

namespace Fablet;

/// <summary>
/// The fonts a book's text blocks may name when the player scene brings none: "default" (the platform's default
/// face, DejaVu Sans), "serif" and "mono", each with its bold and italic faces when they are installed beside
/// it. All carry Latin and Cyrillic. The files are found by name in the default font's folder, so no helper
/// program runs while a page is being built.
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
        string folder = Path.GetDirectoryName(Font.DefaultPath ?? Font.FallbackPath) ?? string.Empty;
        if (!File.Exists(Path.Combine(folder, "DejaVuSans.ttf")))
        {
            folder = Path.GetDirectoryName(Font.FallbackPath) ?? string.Empty;
        }

        Font sans = Font.Default.Alias("default");
        Styled(sans, folder, "DejaVuSans", "Oblique");
        var list = new List<Font> { sans };
        foreach ((string name, string file, string slant) in new[] { ("serif", "DejaVuSerif", "Italic"), ("mono", "DejaVuSansMono", "Oblique") })
        {
            if (Face(folder, file) is { } f)
            {
                Font named = f.Alias(name);
                Styled(named, folder, file, slant);
                list.Add(named);
            }
            else
            {
                Log.Warning("The font " + file + " is not installed; \"" + name + "\" draws with the default font");
            }
        }

        return [.. list];
    }

    private static void Styled(Font font, string folder, string file, string slant)
    {
        font.bold ??= Face(folder, file + "-Bold");
        font.italic ??= Face(folder, file + "-" + slant);
        font.boldItalic ??= Face(folder, file + "-Bold" + slant);
    }

    private static Font? Face(string folder, string file)
    {
        string path = Path.Combine(folder, file + ".ttf");
        return File.Exists(path) ? Font.Load(path) : null;
    }
}
