using System.ComponentModel;
using System.Diagnostics;
using Platform.Backends;
using Platform.Core;

namespace Platform.Rendering.Text;

/// <summary>
/// A TrueType or OpenType font. Metrics come from the file itself, so text measures the same with and without a
/// window; glyph bitmaps are made per pixel size, by the graphics device for TrueType outlines and by our own
/// rasteriser for CFF ones. Code points the font lacks draw as "?".
/// </summary>
public sealed class Font
{
    /// <summary>Where the default font is looked for when fontconfig cannot name one.</summary>
    public const string FallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static readonly Lock Gate = new();
    private static Font? defaultFont;
    private static string? defaultPath;
    private static int[]? atlasCodepoints;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Path, int Size), bool> Made = new();
    private readonly TrueTypeFile? file;
    private readonly byte[] data;
    private readonly Dictionary<(IGraphicsDevice Device, int Size), GlyphAtlas?> atlases;

    private Font(string name, byte[] data, TrueTypeFile? file, Dictionary<(IGraphicsDevice Device, int Size), GlyphAtlas?>? sharedAtlases = null)
    {
        this.name = name;
        this.data = data;
        this.file = file;
        atlases = sharedAtlases ?? [];
        familyName = file?.FamilyName ?? name;
    }

    public string name { get; }

    /// <summary>The family the font file names (its first family name), or <see cref="name"/>.</summary>
    public string familyName { get; }

    /// <summary>The face drawn for bold text; null draws this one.</summary>
    public Font? bold { get; set; }

    /// <summary>The face drawn for italic text; null draws this one.</summary>
    public Font? italic { get; set; }

    /// <summary>The face drawn for bold italic text; null falls back to <see cref="bold"/>, then this one.</summary>
    public Font? boldItalic { get; set; }

    /// <summary>
    /// A font file to use as the default instead of asking fontconfig for "DejaVu Sans". Set it before the first
    /// text is drawn.
    /// </summary>
    public static string? DefaultPath
    {
        get => defaultPath;
        set
        {
            lock (Gate)
            {
                defaultPath = value;
                defaultFont = null;
            }
        }
    }

    /// <summary>The default font: <see cref="DefaultPath"/>, fontconfig's "DejaVu Sans", then <see cref="FallbackPath"/>.</summary>
    public static Font Default
    {
        get
        {
            lock (Gate)
            {
                return defaultFont ??= LoadDefault();
            }
        }
    }

    /// <summary>Ascent over the full height, a fraction of the size.</summary>
    public float AscentFraction => file is null ? 0.8f : file.Ascent / (float)(file.Ascent - file.Descent);

    /// <summary>Line height for a size, as a multiple of it (1 plus the font's line gap).</summary>
    public float LineHeightFraction => file is null ? 1.15f : (file.Ascent - file.Descent + file.LineGap) / (float)(file.Ascent - file.Descent);

    /// <summary>
    /// Height of the lower-case "x" as a fraction of the size: how large the font's letters look at a size, which
    /// differs widely between faces (half the size when the font has no "x").
    /// </summary>
    public float XHeightFraction
    {
        get
        {
            float h = HasCharacter('x') ? GlyphBox('x', 1f).height : 0f;
            return h > 0f ? h : 0.5f;
        }
    }

    /// <summary>Reads a TrueType or OpenType file; null (logged) when it cannot be read or is not a font.</summary>
    public static Font? Load(string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            Font? font = FromBytes(bytes, Path.GetFileNameWithoutExtension(path));
            if (font is not null)
            {
                font.FilePath = Path.GetFullPath(path);
            }

            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Cannot read the font " + path + ": " + e.Message);
            return null;
        }
    }

    public static Font? FromBytes(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        TrueTypeFile? f = TrueTypeFile.TryRead(bytes, out string? error, name);
        if (f is null)
        {
            Log.Error("Not a usable font \"" + name + "\": " + error);
            return null;
        }

        return new Font(name, bytes, f);
    }

    /// <summary>The same face under another name; both share their glyph bitmaps.</summary>
    public Font Alias(string newName)
    {
        ArgumentException.ThrowIfNullOrEmpty(newName);
        return new Font(newName, data, file, atlases) { bold = bold, italic = italic, boldItalic = boldItalic, FilePath = FilePath };
    }

    /// <summary>The font file this face was read from; null for a font made from bytes.</summary>
    internal string? FilePath { get; private set; }

    /// <summary>The font file's bytes.</summary>
    internal byte[] Data => data;

    /// <summary>Every font file and pixel size a device rasterised a glyph atlas of in this process.</summary>
    internal static IEnumerable<(string Path, int Size)> AtlasesMade => Made.Keys;

    /// <summary>The face for <paramref name="style"/>: the variant when one is set, else this font.</summary>
    public Font ForStyle(FontStyle style) => style switch
    {
        FontStyle.Bold => bold ?? this,
        FontStyle.Italic => italic ?? this,
        FontStyle.BoldAndItalic => boldItalic ?? bold ?? this,
        _ => this,
    };

    /// <summary>A font without a file: every glyph a fixed 0.6 of the size wide and drawn as a box.</summary>
    public static Font CreateFixed(string name = "Fixed") => new(name, [], null);

    /// <summary>Whether the font has a glyph for the code point.</summary>
    public bool HasCharacter(int codepoint) => file is null ? codepoint is >= 32 and < 0x2000 : file.GlyphIndex(codepoint) != 0;

    /// <summary>Pen advance of a code point at a size (missing glyphs advance as "?").</summary>
    public float Advance(int codepoint, float size)
    {
        if (file is null)
        {
            return size * 0.6f;
        }

        int g = file.GlyphIndex(Resolve(codepoint));
        return file.AdvanceWidth(g) * Scale(size);
    }

    /// <summary>The bitmap box of a glyph relative to the pen on the baseline, y up; empty for blank glyphs.</summary>
    public Rect GlyphBox(int codepoint, float size)
    {
        if (file is null)
        {
            return codepoint == ' ' ? default : new Rect(size * 0.05f, 0f, size * 0.5f, size * 0.7f);
        }

        var (x0, y0, x1, y1) = file.Box(file.GlyphIndex(Resolve(codepoint)));
        float s = Scale(size);
        return Rect.MinMaxRect(x0 * s, y0 * s, x1 * s, y1 * s);
    }

    /// <summary>The code point drawn for <paramref name="codepoint"/>: itself, or "?" when the font lacks it.</summary>
    public int Resolve(int codepoint) => HasCharacter(codepoint) ? codepoint : '?';

    /// <summary>Width of one line of text at a size.</summary>
    public float MeasureWidth(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        float w = 0f;
        float best = 0f;
        foreach (int cp in Codepoints(text))
        {
            if (cp == '\n')
            {
                best = Math.Max(best, w);
                w = 0f;
                continue;
            }

            w += Advance(cp, size);
        }

        return Math.Max(best, w);
    }

    /// <summary>The glyph bitmaps at one pixel size on a device, made once; null when the device keeps none.</summary>
    internal GlyphAtlas? Atlas(IGraphicsDevice device, int pixelSize)
    {
        if (file is null)
        {
            return null;
        }

        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (!atlases.TryGetValue((device, pixelSize), out GlyphAtlas? atlas))
        {
            using TimeTrace.Span span = TimeTrace.Begin("glyph atlas " + name + " " + pixelSize + " px");
            atlas = file.HasCffOutlines
                ? OutlineAtlas.Build(file, device, pixelSize, AtlasCodepoints())
                : device.CreateGlyphAtlas(data, pixelSize, AtlasCodepoints());
            atlases[(device, pixelSize)] = atlas;
            // Only the device's own rasterising can be done ahead of time.
            if (atlas is not null && FilePath is not null && !file.HasCffOutlines)
            {
                Made[(FilePath, pixelSize)] = true;
            }
        }

        return atlas;
    }

    internal static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else
            {
                yield return c;
            }
        }
    }

    internal int[] AtlasCodepoints()
    {
        if (atlasCodepoints is null)
        {
            var list = new List<int>();
            void Range(int a, int b)
            {
                for (int c = a; c <= b; c++)
                {
                    list.Add(c);
                }
            }

            Range(32, 126);
            Range(160, 383);
            Range(1024, 1279);
            Range(0x2010, 0x2027);
            list.AddRange([0x20AC, 0x20BD, 0x2116, 0x2122, 0x00D7]);

            // Symbols interfaces draw as icons (arrows, triangles, notes, stars, check marks and crosses): a glyph
            // the font has but the atlas lacks would be measured as itself and drawn as the device's stand-in.
            Range(0x2190, 0x2199);
            Range(0x25A0, 0x25FF);
            Range(0x2600, 0x266F);
            Range(0x2713, 0x2718);
            atlasCodepoints = [.. list.Distinct()];
        }

        return [.. atlasCodepoints.Where(HasCharacter)];
    }

    private float Scale(float size) => size / (file!.Ascent - file.Descent);

    private static Font LoadDefault()
    {
        foreach (string? path in new[] { defaultPath, AskFontconfig("DejaVu Sans"), FallbackPath })
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                continue;
            }

            Font? f = Load(path);
            if (f is not null)
            {
                return f;
            }
        }

        Log.Warning("No TrueType font found; text uses fixed-width boxes");
        return CreateFixed();
    }

    private static string? AskFontconfig(string family)
    {
        var info = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-f");
        info.ArgumentList.Add("%{file}");
        info.ArgumentList.Add(family);
        try
        {
            using Process? p = Process.Start(info);
            if (p is null)
            {
                return null;
            }

            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }

            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Win32Exception e)
        {
            Log.Warning("fontconfig is not available (fc-match): " + e.Message);
            return null;
        }
    }
}
