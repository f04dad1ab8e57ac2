/*
 * Turns a clip description into encoded video bytes in one pass. Make checks the settings, looks
 * up the named pictures, has Illustrator draw each of them once, composes numbered PNG frames in a
 * temporary folder of its own, and runs ffmpeg over them with a generated sound track. Nothing is
 * kept between calls. The folder is deleted in the finally block, so it goes whether encoding
 * succeeded or threw.
 */
using System.Globalization;
using FabletStandartAssets;
using SkiaSharp;

namespace BookTool.Content.Pictures;

/// <summary>
/// Makes a book's short video clips: a drawn background with a drawn sprite gliding across it along a gentle
/// wave, one frame per step, and a soft tone, encoded by FFmpeg into a ".mov" (MPEG-4 picture, AAC sound) with
/// its bit-exact flags so the same description gives the same bytes.
/// </summary>
internal static class ClipMaker
{
    public const string Extension = ".mov";

    /// <summary>
    /// Draws and encodes the clip <paramref name="name"/>: "background" and "sprite" name pictures of the source;
    /// "width", "height", "fps", "seconds" and "tone" (Hz, 0 for silence) shape it.
    /// </summary>
    public static byte[] Make(string name, BorMap clip, IReadOnlyDictionary<string, BorMap> pictures, string file)
    {
        // Odd sizes are rounded up because yuv420p halves the colour planes in both directions:
        // 481 becomes 482. The limits below apply after rounding, so a width of 15 becomes 16 and
        // passes.
        int width = Even(clip.Get("width", 480));
        int height = Even(clip.Get("height", 270));
        int fps = clip.Get("fps", 15);
        float seconds = clip.GetFloat("seconds", 3f);
        float tone = clip.GetFloat("tone", 392f);
        if (width < 16 || height < 16 || width > 1920 || height > 1080 || fps < 1 || fps > 60 || seconds <= 0 || seconds > 30)
        {
            throw new SourceException(file, "videos: \"" + name + "\" needs 16–1920 × 16–1080 pixels, 1–60 fps and 0–30 seconds");
        }

        BorMap background = Picture(clip, "background", pictures, name, file);
        BorMap? sprite = clip.ContainsKey("sprite") ? Picture(clip, "sprite", pictures, name, file) : null;
        string folder = Path.Combine(Path.GetTempPath(), "booktool-clip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // 3 s at 15 fps gives 45 frames. A very short clip such as 0.01 s would round to 0, so
            // one frame is the minimum.
            int frames = Math.Max(1, (int)MathF.Round(seconds * fps));
            using SKBitmap backBitmap = Illustrator.Draw(background, width, height);
            using SKImage back = SKImage.FromBitmap(backBitmap);
            int side = height / 3;
            using SKBitmap? frontBitmap = sprite is null ? null : Illustrator.Draw(sprite, side, side);
            using SKImage? front = frontBitmap is null ? null : SKImage.FromBitmap(frontBitmap);
            var sampling = new SKSamplingOptions(SKFilterMode.Linear);
            for (int i = 0; i < frames; i++)
            {
                using var frame = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
                using (var canvas = new SKCanvas(frame))
                {
                    canvas.DrawImage(back, 0, 0, sampling);
                    if (front is not null)
                    {
                        // t runs from 0 to 1 with both ends included. A single frame would divide
                        // by zero here, so it takes the middle of the path instead.
                        float t = frames == 1 ? 0.5f : (float)i / (frames - 1);
                        // Starts just outside the left edge and ends just outside the right one:
                        // at 480 × 270 the sprite is 90 wide and x goes from -90 to 480.
                        float x = -side + ((width + side) * t);
                        // Two full waves per crossing, each swinging 6% of the height around the
                        // 45% line.
                        float y = (height * 0.45f) + (MathF.Sin(t * MathF.PI * 4f) * height * 0.06f);
                        canvas.DrawImage(front, x, y, sampling);
                    }
                }

                // The four digits must match the "f%04d.png" pattern given to ffmpeg. The limits
                // above allow at most 30 × 60 = 1800 frames, so four are enough.
                File.WriteAllBytes(Path.Combine(folder, "f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".png"), ImageFiles.Encode(frame, ".png"));
            }

            string output = Path.Combine(folder, "clip" + Extension);
            var args = new List<string>
            {
                "-v", "error", "-nostdin", "-y",
                "-framerate", fps.ToString(CultureInfo.InvariantCulture), "-i", Path.Combine(folder, "f%04d.png"),
            };
            // The sound's length comes from the rounded frame count and not from "seconds", so
            // that it matches the picture.
            string length = (frames / (double)fps).ToString("0.###", CultureInfo.InvariantCulture);
            args.AddRange(tone > 0
                ? ["-f", "lavfi", "-i", "sine=f=" + tone.ToString("0.##", CultureInfo.InvariantCulture) + ":d=" + length + ":r=48000,volume=0.5"]
                : ["-f", "lavfi", "-i", "anullsrc=r=48000:cl=mono", "-t", length]);
            args.AddRange([
                "-map", "0:v", "-map", "1:a", "-c:v", "mpeg4", "-q:v", "4", "-pix_fmt", "yuv420p",
                "-c:a", "aac", "-b:a", "64k", "-ac", "1", "-shortest",
                "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1", output,
            ]);
            ExternalTool.Run("ffmpeg", args);
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Even(int v) => v + (v & 1);

    private static BorMap Picture(BorMap clip, string key, IReadOnlyDictionary<string, BorMap> pictures, string name, string file)
    {
        string picture = clip.Get(key, string.Empty);
        return pictures.TryGetValue(picture, out BorMap? drawing)
            ? drawing
            : throw new SourceException(file, "videos: \"" + name + "\" names the " + key + " \"" + picture + "\", which is not under pictures");
    }
}
