using System.Collections.Concurrent;
using System.Globalization;
using Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// Glyph bitmaps rasterised ahead of need. Rasterising a font at one pixel size is plain CPU work (the texture
/// upload is not), so the sizes the last run used are rasterised on worker threads while the window opens; the
/// device then only uploads them when a text first needs them. A size the list does not hold is rasterised on
/// demand, as before; the bitmaps are the same either way.
/// </summary>
public static class GlyphBitmaps
{
    /// <summary>Seconds a bitmap rasterised ahead waits to be used before it is freed.</summary>
    public const double UNUSED_SECONDS = 20;

    /// <summary>Most lines read from the list (each a font file and a pixel size).</summary>
    public const int MAX_LISTED = 32;

    private static readonly ConcurrentDictionary<Key, Task<Raster?>> Prepared = new();
    private static int quietCalls;

    /// <summary>
    /// Rasterises on worker threads every font size named in <paramref name="listFile"/> (written by
    /// <see cref="Remember"/> in an earlier run). A missing or unreadable list prepares nothing.
    /// </summary>
    public static void PrepareListed(string listFile) => _ = PrepareListedAsync(listFile);

    /// <summary><see cref="PrepareListed"/>, done once every listed size is being rasterised.</summary>
    internal static Task PrepareListedAsync(string listFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(listFile);
        return Task.Run(() => Task.WhenAll(ReadList(listFile).Select(static e => Task.Run(() => Prepare(e.Path, e.Size)))));
    }

    /// <summary>Writes the font sizes this process made atlases of to <paramref name="listFile"/>, for the next start.</summary>
    public static void Remember(string listFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(listFile);
        var lines = Rendering.Text.Font.AtlasesMade
            .OrderBy(static a => a.Path, StringComparer.Ordinal)
            .ThenBy(static a => a.Size)
            .Take(MAX_LISTED)
            .Select(static a => a.Size.ToString(CultureInfo.InvariantCulture) + "\t" + a.Path)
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

    /// <summary>The bitmaps rasterised ahead for this font data and size (waiting for them to finish), or null.</summary>
    internal static Raster? Take(byte[] fontData, int pixelSize, int[] codepoints)
    {
        if (Prepared.IsEmpty || !Prepared.TryRemove(new Key(Fingerprint(fontData), fontData.Length, pixelSize, codepoints.Length), out Task<Raster?>? task))
        {
            return null;
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>Rasterises the glyphs and packs them into one image (thread-safe; no graphics context needed).</summary>
    internal static unsafe Raster? Rasterise(byte[] fontData, int pixelSize, int[] codepoints)
    {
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
                return null;
            }

            Rectangle* recs = null;

            // The padding Raylib's own font loading uses, so the bitmaps sit where they always did.
            Image atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, 4, 0);
            var rects = new Dictionary<int, Rect>(codepoints.Length);
            var offsets = new Dictionary<int, System.Numerics.Vector2>(codepoints.Length);
            for (int i = 0; i < codepoints.Length; i++)
            {
                Rectangle r = recs[i];
                rects[glyphs[i].Value] = new Rect(r.X, r.Y, r.Width, r.Height);

                // Raylib places each bitmap from the top of the line at the pixel size: the offsets are whole pixels.
                offsets[glyphs[i].Value] = new System.Numerics.Vector2(glyphs[i].OffsetX, glyphs[i].OffsetY);
            }

            RL.UnloadFontData(glyphs, codepoints.Length);
            RL.MemFree(recs);
            return new Raster(atlas, rects, offsets);
        }
        finally
        {
            if (Interlocked.Decrement(ref quietCalls) == 0)
            {
                RL.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
    }

    private static void Prepare(string path, int size)
    {
        Rendering.Text.Font? font = Rendering.Text.Font.Load(path);
        if (font is null)
        {
            return;
        }

        byte[] data = font.Data;
        int[] codepoints = font.AtlasCodepoints();
        var key = new Key(Fingerprint(data), data.Length, size, codepoints.Length);
        Task<Raster?> task = new(() =>
        {
            try
            {
                return Rasterise(data, size, codepoints);
            }
            catch (Exception e)
            {
                // The text then rasterises its atlas on demand.
                Log.Exception(e, "Rasterising " + path + " at " + size + " px");
                return null;
            }
        });
        if (!Prepared.TryAdd(key, task))
        {
            return;
        }

        task.Start(TaskScheduler.Default);

        // Bitmaps no text asked for (the window came up at another size) are freed instead of kept.
        _ = Task.Delay(TimeSpan.FromSeconds(UNUSED_SECONDS)).ContinueWith(
            _ =>
            {
                if (Prepared.TryRemove(new KeyValuePair<Key, Task<Raster?>>(key, task)))
                {
                    task.GetAwaiter().GetResult()?.Free();
                }
            },
            TaskScheduler.Default);
    }

    private static IEnumerable<(string Path, int Size)> ReadList(string listFile)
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

        var listed = new List<(string, int)>();
        foreach (string line in lines.Take(MAX_LISTED))
        {
            string[] parts = line.Split('\t', 2);
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int size)
                && size == Math.Clamp(size, 4, 256) && Path.IsPathFullyQualified(parts[1]))
            {
                listed.Add((parts[1], size));
            }
        }

        return listed;
    }

    private static int Fingerprint(byte[] data)
    {
        var hash = new HashCode();
        hash.AddBytes(data);
        return hash.ToHashCode();
    }

    private readonly record struct Key(int Fingerprint, int Length, int PixelSize, int Glyphs);

    /// <summary>One font size's packed glyph image (Raylib memory) with each code point's place and offset.</summary>
    internal sealed class Raster(Image image, Dictionary<int, Rect> rects, Dictionary<int, System.Numerics.Vector2> offsets)
    {
        private Image image = image;

        public Image Image => image;

        public Dictionary<int, Rect> Rects { get; } = rects;

        public Dictionary<int, System.Numerics.Vector2> Offsets { get; } = offsets;

        /// <summary>Frees the image; call once, after the upload or instead of it.</summary>
        public unsafe void Free()
        {
            if (image.Data != null)
            {
                RL.UnloadImage(image);
                image = default;
            }
        }
    }
}
