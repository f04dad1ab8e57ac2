using Platform.Core;
using Platform.Rendering.Text;

namespace Fablet.Reading;

/// <summary>
/// The dyslexia-friendly face text blocks switch to when the reader asks for it: OpenDyslexic (Debian package
/// fonts-opendyslexic) when a TrueType-outline copy of it is found (FABLET_DYSLEXIC_FONT, the application's Fonts folder, the system's truetype folder), once per process; without
/// it the book's own fonts stay and a note is logged.
/// </summary>
public static class ReadingFonts
{
    /// <summary>The family looked for.</summary>
    public const string FAMILY = "OpenDyslexic";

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

    private static Font? Find()
    {
        foreach (string path in Candidates())
        {
            if (File.Exists(path) && Font.Load(path) is { } f)
            {
                return f.Alias("dyslexic");
            }
        }

        Log.Info("The " + FAMILY + " font is not available (install fonts-opendyslexic); text keeps the book's fonts");
        return null;
    }

    private static IEnumerable<string> Candidates()
    {
        string? own = Environment.GetEnvironmentVariable("FABLET_DYSLEXIC_FONT");
        if (!string.IsNullOrEmpty(own))
        {
            yield return own;
        }

        yield return Path.Combine(AppContext.BaseDirectory, "Fonts", "OpenDyslexic-Regular.ttf");
        yield return "/usr/share/fonts/truetype/opendyslexic/OpenDyslexic-Regular.ttf";
    }
}
