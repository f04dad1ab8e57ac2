using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Platform.Backends;
using Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// Glyph bitmaps rasterised ahead of need. Rasterising glyphs is plain CPU work (the texture upload is not), so
/// the glyphs the last run drew at each font size are rasterised on worker threads while the window opens; the
/// device then only uploads them when a text first needs that size. Glyphs the list does not hold are rasterised
/// on demand, as texts ask for them; the bitmaps are the same either way.
/// </summary>
public static class GlyphBitmaps
{
    /// <summary>Seconds bitmaps rasterised ahead wait to be used before they are dropped.</summary>
    public const double UNUSED_SECONDS = 20;

    /// <summary>Most lines read from the list (each a pixel size, a font file and the code points drawn).</summary>
    public const int MAX_LISTED = 32;

    /// <summary>Most code points read from one line of the list.</summary>
    public const int MAX_GLYPHS = 4096;

    private static readonly ConcurrentDictionary<Key, Task<GlyphImage[]?>> Prepared = new();
    private static readonly ConditionalWeakTable<byte[], StrongBox<int>> Fingerprints = new();
    private static int quietCalls;

    /// <summary>
    /// Rasterises on worker threads the glyphs listed in <paramref name="listFile"/> (written by
    /// <see cref="Remember"/> in an earlier run). A missing or unreadable list prepares nothing.
    /// </summary>
    public static void PrepareListed(string listFile) => _ = PrepareListedAsync(listFile);

    /// <summary><see cref="PrepareListed"/>, done once every listed size is being rasterised.</summary>
    internal static Task PrepareListedAsync(string listFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(listFile);
        return Task.Run(() => Task.WhenAll(ReadList(listFile).Select(static e => Task.Run(() => Prepare(e.Path, e.Size, e.Codepoints)))));
    }

    /// <summary>
    /// Writes the font sizes this process rasterised glyphs at, with the code points drawn at each, to
    /// <paramref name="listFile"/>, for the next start. Call it on the thread that draws.
    /// </summary>
    public static void Remember(string listFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(listFile);
        var lines = Rendering.Text.Font.AtlasesMade
            .Where(static a => a.Codepoints.Length > 0)
            .OrderBy(static a => a.Path, StringComparer.Ordinal)
            .ThenBy(static a => a.Size)
            .Take(MAX_LISTED)
            .Select(static a => a.Size.ToString(CultureInfo.InvariantCulture) + "\t" + a.Path + "\t" + Ranges(a.Codepoints))
            .ToList();
        if (lines.Count == 0)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(listFile))!);
            string temporary = listFile + ".tmp";
            File.WriteAllLines(temporary, lines);
            File.Move(temporary, listFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot write the list of font sizes " + listFile + ": " + e.Message);
        }
    }

    /// <summary>
    /// The device's answer for glyph bitmaps: the ones rasterised ahead for this font data and size (once; waiting
    /// for them to finish) and those of <paramref name="codepoints"/> they lack, rasterised now.
    /// </summary>
    internal static GlyphImage[] ForAtlas(byte[] fontData, int pixelSize, int[] codepoints)
    {
        GlyphImage[]? ahead = Take(fontData, pixelSize);
        if (ahead is null)
        {
            return codepoints.Length == 0 ? [] : Rasterise(fontData, pixelSize, codepoints) ?? [];
        }

        var have = ahead.Select(static g => g.Codepoint).ToHashSet();
        int[] rest = [.. codepoints.Where(have.Add)];
        return rest.Length == 0 ? ahead : [.. ahead, .. Rasterise(fontData, pixelSize, rest) ?? []];
    }

    /// <summary>The bitmaps rasterised ahead for this font data and size (waiting for them to finish), or null.</summary>
    internal static GlyphImage[]? Take(byte[] fontData, int pixelSize)
    {
        if (Prepared.IsEmpty || !Prepared.TryRemove(new Key(Fingerprint(fontData), fontData.Length, pixelSize), out Task<GlyphImage[]?>? task))
        {
            return null;
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Rasterises glyphs one by one (thread-safe; no graphics context needed); null (logged) when the font cannot
    /// be read.
    /// </summary>
    internal static unsafe GlyphImage[]? Rasterise(byte[] fontData, int pixelSize, int[] codepoints)
    {
        if (codepoints.Length == 0)
        {
            return [];
        }

        // Raylib warns for every glyph taller than the nominal size (accents, Cyrillic descenders): expected here.
        if (Interlocked.Increment(ref quietCalls) == 1)
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
        }

        try
        {
            GlyphInfo* glyphs;
            fixed (byte* data = fontData)
            fixed (int* points = codepoints)
            {
                glyphs = RL.LoadFontData(data, fontData.Length, pixelSize, points, codepoints.Length, FontType.Default);
            }

            if (glyphs is null)
            {
                Log.Error("Cannot rasterise the font at " + pixelSize + " px");
                return null;
            }

            var images = new GlyphImage[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                bool inked = g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0;
                int width = inked ? g.Image.Width : 0;
                int height = inked ? g.Image.Height : 0;
                byte[] alpha = inked ? new ReadOnlySpan<byte>(g.Image.Data, width * height).ToArray() : [];

                // Raylib places each bitmap from the top of the line at the pixel size: the offsets are whole pixels.
                images[i] = new GlyphImage(g.Value, width, height, new System.Numerics.Vector2(g.OffsetX, g.OffsetY), alpha);
            }

            RL.UnloadFontData(glyphs, codepoints.Length);
            return images;
        }
        finally
        {
            if (Interlocked.Decrement(ref quietCalls) == 0)
            {
                RL.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
    }

    private static void Prepare(string path, int size, int[] listed)
    {
        Rendering.Text.Font? font = Rendering.Text.Font.Load(path);
        if (font is null)
        {
            return;
        }

        byte[] data = font.Data;
        int[] codepoints = [.. listed.Where(font.HasCharacter)];
        var key = new Key(Fingerprint(data), data.Length, size);
        Task<GlyphImage[]?> task = new(() =>
        {
            try
            {
                return Rasterise(data, size, codepoints);
            }
            catch (Exception e)
            {
                // The glyphs are then rasterised on demand.
                Log.Exception(e, "Rasterising " + path + " at " + size + " px");
                return null;
            }
        });
        if (codepoints.Length == 0 || !Prepared.TryAdd(key, task))
        {
            return;
        }

        task.Start(TaskScheduler.Default);

        // Bitmaps no text asked for (the window came up at another size) are dropped instead of kept.
        _ = Task.Delay(TimeSpan.FromSeconds(UNUSED_SECONDS)).ContinueWith(
            _ => Prepared.TryRemove(new KeyValuePair<Key, Task<GlyphImage[]?>>(key, task)),
            TaskScheduler.Default);
    }

    private static IEnumerable<(string Path, int Size, int[] Codepoints)> ReadList(string listFile)
    {
        string[] lines;
        try
        {
            if (!File.Exists(listFile))
            {
                return [];
            }

            lines = File.ReadAllLines(listFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read the list of font sizes " + listFile + ": " + e.Message);
            return [];
        }

        var listed = new List<(string, int, int[])>();
        foreach (string line in lines.Take(MAX_LISTED))
        {
            string[] parts = line.Split('\t');
            if (parts.Length == 3 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int size)
                && size == Math.Clamp(size, 4, 256) && Path.IsPathFullyQualified(parts[1]) && ParseRanges(parts[2]) is { Length: > 0 } codepoints)
            {
                listed.Add((parts[1], size, codepoints));
            }
        }

        return listed;
    }

    // Code points as hexadecimal ranges ("20-7E,A0,410-44F"), ascending.
    private static string Ranges(int[] sorted)
    {
        var text = new StringBuilder();
        for (int i = 0; i < sorted.Length;)
        {
            int j = i;
            while (j + 1 < sorted.Length && sorted[j + 1] == sorted[j] + 1)
            {
                j++;
            }

            text.Append(text.Length > 0 ? "," : string.Empty).Append(sorted[i].ToString("X", CultureInfo.InvariantCulture));
            if (j > i)
            {
                text.Append('-').Append(sorted[j].ToString("X", CultureInfo.InvariantCulture));
            }

            i = j + 1;
        }

        return text.ToString();
    }

    // Null when the text is not a list of ranges of Unicode code points.
    private static int[]? ParseRanges(string text)
    {
        var codepoints = new SortedSet<int>();
        foreach (string range in text.Split(','))
        {
            string[] ends = range.Split('-');
            if (ends.Length is < 1 or > 2
                || !int.TryParse(ends[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int first)
                || !int.TryParse(ends[^1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int last)
                || first < 0 || last > 0x10FFFF || last < first)
            {
                return null;
            }

            for (int c = first; c <= last && codepoints.Count < MAX_GLYPHS; c++)
            {
                codepoints.Add(c);
            }
        }

        return [.. codepoints];
    }

    private static int Fingerprint(byte[] data) => Fingerprints.GetValue(data, static d =>
    {
        var hash = new HashCode();
        hash.AddBytes(d);
        return new StrongBox<int>(hash.ToHashCode());
    }).Value;

    private readonly record struct Key(int Fingerprint, int Length, int PixelSize);
}
