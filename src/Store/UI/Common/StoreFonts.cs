using Platform.Rendering.Text;

namespace BookStore.UI.Common;

/// <summary>
/// The store's fonts, read once per engine: each engine keeps its own glyph atlases this way (engines run side
/// by side in tests, and a font's atlases are not shared safely across threads). Bold is DejaVu Sans Bold next
/// to the regular face when it is installed, else the regular face.
/// </summary>
internal static class StoreFonts
{
    private static readonly EngineLocal<Fonts> Local = new(() => new Fonts());

    public static Font Regular => Local.Value.Regular ??= Load(Font.DefaultPath) ?? Load(Font.FallbackPath) ?? Font.Default;

    public static Font Bold
    {
        get
        {
            Fonts fonts = Local.Value;
            if (fonts.Bold is null)
            {
                string? dir = Path.GetDirectoryName(Font.DefaultPath ?? Font.FallbackPath);
                fonts.Bold = (dir is null ? null : Load(Path.Combine(dir, "DejaVuSans-Bold.ttf"))) ?? Regular;
            }

            return fonts.Bold;
        }
    }

    private static Font? Load(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path) ? Font.Load(path) : null;

    private sealed class Fonts
    {
        public Font? Regular { get; set; }

        public Font? Bold { get; set; }
    }
}
