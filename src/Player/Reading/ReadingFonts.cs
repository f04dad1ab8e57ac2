using Platform.Core;
using Platform.Rendering.Text;

namespace Fablet.Reading;

/// <summary>
/// The dyslexia-friendly face text blocks switch to when the reader asks for it: OpenDyslexic (Debian package
/// fonts-opendyslexic, OpenType with CFF outlines) looked for once per process in FABLET_DYSLEXIC_FONT, the
/// application's Fonts folder and the system's font folders, with its bold and italic faces where they lie beside
/// it. Without it the book's own fonts stay and a note is logged.
/// </summary>
public static class ReadingFonts
{
    /// <summary>The family looked for.</summary>
    public const string FAMILY = "OpenDyslexic";

    private const string RegularSuffix = "-Regular";

    private static readonly Lock Gate = new();
    private static bool looked;
    private static Font? dyslexic;

    /// <summary>The dyslexia-friendly font; null when it cannot be had.</summary>
    public static Font? Dyslexic
    {
        get
        {
            lock (Gate)
            {
                if (!looked)
                {
                    looked = true;
                    dyslexic = Find();
                }

                return dyslexic;
            }
        }
    }

    /// <summary>The files looked at for the regular face, first found first used.</summary>
    public static IEnumerable<string> Candidates()
    {
        string? own = Environment.GetEnvironmentVariable("FABLET_DYSLEXIC_FONT");
        if (!string.IsNullOrEmpty(own))
        {
            yield return own;
        }

        foreach (string folder in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Fonts"),
            "/usr/share/fonts/opentype/opendyslexic",
            "/usr/share/fonts/truetype/opendyslexic",
        })
        {
            yield return Path.Combine(folder, FAMILY + RegularSuffix + ".otf");
            yield return Path.Combine(folder, FAMILY + RegularSuffix + ".ttf");
        }
    }

    private static Font? Find()
    {
        foreach (string path in Candidates())
        {
            if (File.Exists(path) && Font.Load(path) is { } f)
            {
                Font easy = f.Alias("dyslexic");
                easy.bold = Face(path, "-Bold");
                easy.italic = Face(path, "-Italic");
                easy.boldItalic = Face(path, "-BoldItalic");
                Log.Info("Text can be drawn in " + FAMILY + " from " + path);
                return easy;
            }
        }

        Log.Info("The " + FAMILY + " font is not available (install fonts-opendyslexic); text keeps the book's fonts");
        return null;
    }

    // A face beside the regular one, named as the regular file with its style in place of "-Regular".
    private static Font? Face(string regular, string style)
    {
        string name = Path.GetFileNameWithoutExtension(regular);
        if (!name.EndsWith(RegularSuffix, StringComparison.Ordinal))
        {
            return null;
        }

        string path = Path.Combine(Path.GetDirectoryName(regular) ?? ".", name[..^RegularSuffix.Length] + style + Path.GetExtension(regular));
        return File.Exists(path) ? Font.Load(path) : null;
    }
}
