using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Platform.Video;

/// <summary>
/// Runs FFmpeg's command-line tools on local files. Arguments go as a list (never through a shell), the input is
/// named with the "file:" protocol and only that protocol is allowed, so a file name cannot make FFmpeg open a
/// network address or another protocol.
/// </summary>
internal static class Ffmpeg
{
    public const string Program = "ffmpeg";
    public const string ProbeProgram = "ffprobe";

    /// <summary>Reads the picture size, rate, length and whether there is sound.</summary>
    /// <exception cref="VideoException">The tool is missing, or the file is not a clip it can read.</exception>
    public static VideoInfo Probe(string file)
    {
        var args = new List<string>
        {
            "-v", "error", "-protocol_whitelist", "file", "-print_format", "json",
            "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,duration,pix_fmt,color_space,color_range:format=duration",
            Input(file),
        };
        string json;
        using (Process p = Start(ProbeProgram, args))
        {
            Task<string> err = p.StandardError.ReadToEndAsync();
            json = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new VideoException("Cannot read the clip \"" + file + "\": " + FirstLine(err.Result));
            }
        }

        return ParseProbe(json, file);
    }

    /// <summary>Decodes the whole sound track as interleaved float PCM at the given rate and channel count.</summary>
    public static float[] DecodeAudio(string file, int frequency, int channels, CancellationToken cancel)
    {
        var args = new List<string>
        {
            "-v", "error", "-nostdin", "-protocol_whitelist", "file", "-i", Input(file),
            "-vn", "-sn", "-map", "0:a:0", "-f", "f32le",
            "-ac", channels.ToString(CultureInfo.InvariantCulture),
            "-ar", frequency.ToString(CultureInfo.InvariantCulture), "pipe:1",
        };
        using Process p = Start(Program, args);
        using CancellationTokenRegistration kill = cancel.Register(() => Kill(p));
        Task<string> err = p.StandardError.ReadToEndAsync(cancel);
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        cancel.ThrowIfCancellationRequested();
        if (p.ExitCode != 0)
        {
            throw new VideoException("Cannot decode the sound of \"" + file + "\": " + FirstLine(err.Result));
        }

        var pcm = new float[bytes.Length / sizeof(float)];
        Buffer.BlockCopy(bytes.GetBuffer(), 0, pcm, 0, pcm.Length * sizeof(float));
        return pcm;
    }

    /// <summary>
    /// Starts decoding pictures from <paramref name="startSeconds"/> as planar 4:2:0 frames of the clip's size
    /// (<see cref="YuvLayout"/>), one after another on the process's output. A clip that already is 4:2:0 — nearly
    /// every one — comes out as its decoder made it, with no conversion in FFmpeg; the colours are made on the GPU.
    /// </summary>
    public static Process StartFrames(string file, VideoInfo info, double startSeconds)
    {
        var args = new List<string> { "-v", "error", "-nostdin", "-protocol_whitelist", "file" };
        if (startSeconds > 0)
        {
            args.Add("-ss");
            args.Add(startSeconds.ToString("0.###", CultureInfo.InvariantCulture));
        }

        args.AddRange(["-i", Input(file), "-an", "-sn", "-map", "0:v:0", "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", OutputPixelFormat(info.PixelFormat), "pipe:1"]);
        return Start(Program, args);
    }

    /// <summary>
    /// The 4:2:0 format pictures are asked for: full-range ("yuvj") sources stay full range, so no range
    /// conversion happens on the way; everything else is limited-range 4:2:0.
    /// </summary>
    internal static string OutputPixelFormat(string sourceFormat) =>
        sourceFormat.StartsWith("yuvj", StringComparison.Ordinal) ? "yuvj420p" : "yuv420p";

    /// <summary>Ends a decoding process without waiting for it to finish its file.</summary>
    public static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    internal static VideoInfo ParseProbe(string json, string file)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            int width = 0, height = 0;
            double rate = 0, duration = 0;
            bool audio = false, video = false;
            string pixelFormat = string.Empty, colorSpace = string.Empty, colorRange = string.Empty;
            if (root.TryGetProperty("streams", out JsonElement streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement s in streams.EnumerateArray())
                {
                    string kind = s.TryGetProperty("codec_type", out JsonElement k) ? k.GetString() ?? string.Empty : string.Empty;
                    if (kind == "audio")
                    {
                        audio = true;
                    }
                    else if (kind == "video" && !video)
                    {
                        video = true;
                        width = s.TryGetProperty("width", out JsonElement w) && w.TryGetInt32(out int wv) ? wv : 0;
                        height = s.TryGetProperty("height", out JsonElement h) && h.TryGetInt32(out int hv) ? hv : 0;
                        rate = Rate(s, "avg_frame_rate");
                        if (rate <= 0)
                        {
                            rate = Rate(s, "r_frame_rate");
                        }

                        duration = Seconds(s);
                        pixelFormat = Text(s, "pix_fmt");
                        colorSpace = Text(s, "color_space");
                        colorRange = Text(s, "color_range");
                    }
                }
            }

            if (duration <= 0 && root.TryGetProperty("format", out JsonElement format))
            {
                duration = Seconds(format);
            }

            if (!video)
            {
                throw new VideoException("The clip \"" + file + "\" has no picture");
            }

            return Describe(file, width, height, rate, duration, audio, pixelFormat, colorSpace, colorRange);
        }
        catch (JsonException e)
        {
            throw new VideoException("Cannot read the clip \"" + file + "\": " + e.Message, e);
        }
    }

    /// <summary>
    /// The clip's description from what its container says (FFmpeg's names for the pixel format, colour space and
    /// range), refused when the picture is empty or too big or the stream has no usable rate.
    /// </summary>
    /// <exception cref="VideoException">The picture cannot be played.</exception>
    internal static VideoInfo Describe(string file, int width, int height, double rate, double duration, bool audio, string pixelFormat, string colorSpace, string colorRange)
    {
        if (width <= 0 || height <= 0 || width > VideoInfo.MaxSide || height > VideoInfo.MaxSide)
        {
            throw new VideoException("The clip \"" + file + "\" has a picture of " + width + " × " + height + " pixels; at most " + VideoInfo.MaxSide + " on a side are played");
        }

        if (rate <= 0 || rate > 240 || double.IsNaN(rate))
        {
            throw new VideoException("The clip \"" + file + "\" has no usable frame rate");
        }

        if (pixelFormat.Length == 0)
        {
            pixelFormat = "yuv420p";
        }

        if (double.IsNaN(duration) || double.IsInfinity(duration) || duration < 0)
        {
            duration = 0;
        }

        (VideoColorMatrix matrix, bool fullRange) = Colours(pixelFormat, colorSpace, colorRange, height);
        return new VideoInfo(width, height, rate, duration, audio) { PixelFormat = pixelFormat, ColorMatrix = matrix, FullRange = fullRange };
    }

    /// <summary>
    /// How the decoded 4:2:0 samples turn back into RGB. A YUV source keeps its own matrix and range as the
    /// container tags them; untagged ones take BT.709 when high-definition (taller than 576 rows) and BT.601
    /// otherwise, limited range unless the format is a full-range one. A source of another kind (RGB, grey) is
    /// converted by FFmpeg, which makes limited-range BT.601.
    /// </summary>
    internal static (VideoColorMatrix Matrix, bool FullRange) Colours(string pixelFormat, string colorSpace, string colorRange, int height)
    {
        bool yuv = pixelFormat.StartsWith("yuv", StringComparison.Ordinal) || pixelFormat.StartsWith("nv", StringComparison.Ordinal);
        if (!yuv)
        {
            return (VideoColorMatrix.Bt601, false);
        }

        bool full = OutputPixelFormat(pixelFormat) == "yuvj420p" || colorRange is "pc" or "jpeg";
        VideoColorMatrix matrix = colorSpace switch
        {
            "bt709" => VideoColorMatrix.Bt709,
            "bt470bg" or "smpte170m" or "fcc" or "bt601" => VideoColorMatrix.Bt601,
            _ => height > 576 ? VideoColorMatrix.Bt709 : VideoColorMatrix.Bt601,
        };
        return (matrix, full);
    }

    private static string Text(JsonElement s, string name) =>
        s.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    private static double Rate(JsonElement s, string name)
    {
        string text = s.TryGetProperty(name, out JsonElement r) ? r.GetString() ?? string.Empty : string.Empty;
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0
            && double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            && double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double den)
            && den > 0)
        {
            return n / den;
        }

        return 0;
    }

    private static double Seconds(JsonElement e) =>
        e.TryGetProperty("duration", out JsonElement d) && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && !double.IsInfinity(v)
            ? v
            : 0;

    private static string Input(string file) => "file:" + Path.GetFullPath(file);

    private static string FirstLine(string text)
    {
        string t = text.Trim();
        int nl = t.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? (t.Length == 0 ? "the decoder gave no reason" : t) : t[..nl];
    }

    private static Process Start(string program, List<string> args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            return Process.Start(info) ?? throw new VideoException(program + " could not be started");
        }
        catch (Win32Exception e)
        {
            throw new VideoException(program + " was not found (install the Debian package \"ffmpeg\"): " + e.Message, e);
        }
    }
}
