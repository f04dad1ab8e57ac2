/*
 * Builds the codec inputs in a temporary folder by running command-line tools and this codebase's
 * own LZF and PNG encoders. The first use of Instance runs the constructor, whose steps must keep
 * their order because most tools read a file written just before. Generated bytes and pixels come
 * from fixed seeds, so they repeat between runs on the same runtime. The paths hold until the
 * process exits, when the folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Codecs;
using Codecs.Images;

namespace Bench.Codecs;

/// <summary>
/// Inputs for the codec benchmarks, generated once per process with the same tools the tests use: a 30 s
/// speech-over-tone Opus file, a ~3 MB LZF stream of project-document-like bytes, a 1024x1024 lossy WebP,
/// and the liblzf C loop compiled from the source kept next to this file.
/// </summary>
internal sealed class CodecBenchmarkFiles
{
    /// <summary>
    /// Lazy runs the constructor once even with several threads, and it also keeps an exception:
    /// after a failed tool, later reads of Instance throw the same error without trying again.
    /// </summary>
    private static readonly Lazy<CodecBenchmarkFiles> Shared = new(() => new CodecBenchmarkFiles());

    private CodecBenchmarkFiles()
    {
        Folder = Directory.CreateTempSubdirectory("bench-codecs-").FullName;
        // Registered before the first tool runs, so a constructor that throws halfway still leaves
        // its folder to be removed at a normal exit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(Folder, recursive: true);

        string speech = Path.Combine(Folder, "speech.wav");
        Run("espeak-ng", "-w", speech, string.Join(' ', Enumerable.Repeat("The little fox opened the red book and read the first page aloud to the owl.", 6)));
        string tone = Path.Combine(Folder, "tone.wav");
        Run("sox", "-n", "-r", "48000", "-b", "16", "-c", "2", tone, "synth", "30", "sine", "220", "sine", "330", "vol", "0.2");
        string speech48 = Path.Combine(Folder, "speech48.wav");
        // The speech is converted to the tone's 48 kHz stereo first, because sox refuses to mix
        // inputs with different sample rates.
        Run("sox", speech, "-r", "48000", "-c", "2", speech48);
        string mix = Path.Combine(Folder, "mix.wav");
        // A sox mix lasts as long as its longest input, so the trim holds the clip to 30 s if the
        // speech runs longer.
        Run("sox", "-m", tone, speech48, mix, "trim", "0", "30");
        OpusPath = Path.Combine(Folder, "clip.opus");
        Run("opusenc", "--quiet", mix, OpusPath);

        Decompressed = ProjectLikeBytes(3_000_000);
        LzfPath = Path.Combine(Folder, "project.datalzf");
        File.WriteAllBytes(LzfPath, Lzf.Compress(Decompressed));

        string png = Path.Combine(Folder, "page.png");
        // PNG is lossless, so the only loss in the WebP comes from cwebp at quality 80.
        File.WriteAllBytes(png, PngEncoder.Encode(PageImage(1024, 1024)));
        WebPPath = Path.Combine(Folder, "page.webp");
        Run("cwebp", "-quiet", "-q", "80", png, "-o", WebPPath);
    }

    public static CodecBenchmarkFiles Instance => Shared.Value;

    public string Folder { get; }

    public string OpusPath { get; }

    public string LzfPath { get; }

    public byte[] Decompressed { get; }

    public string WebPPath { get; }

    public static void Run(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Names the package only where it differs from the tool; sox, for example, falls
            // through to its own name.
            string package = tool switch
            {
                "opusenc" or "opusdec" => "opus-tools",
                "cwebp" or "dwebp" => "webp",
                "cc" => "gcc (and liblzf-dev for lzf.h)",
                _ => tool,
            };
            throw new InvalidOperationException($"{tool} not found: install the Debian package {package}", e);
        }

        using (process)
        {
            // Both pipes must be drained at the same time. If stdout were left unread while stderr
            // is read to its end, a tool that filled the stdout pipe would block and neither side
            // would finish.
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            string stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            _ = stdout.Result;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {stderr}");
            }
        }
    }

    /// <summary>Keys, type tags, numbers, file names and packed floats, as serialized scene trees look.</summary>
    private static byte[] ProjectLikeBytes(int length)
    {
        var random = new Random(42);
        string[] keys = ["name", "type", "position", "rotation", "scale", "children", "components", "actions", "ease_type", "duration", "texture", "layer", "relations", "delay"];
        // A record starts only while the stream is shorter than length and takes at most 35 bytes
        // (11 for the longest key, 24 for the longest value), so 64 spare bytes avoid a regrowth.
        using var output = new MemoryStream(length + 64);
        using var writer = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        while (output.Length < length)
        {
            string key = keys[random.Next(keys.Length)];
            // The key's length is folded into its tag: "name" gives 0x84 and "components" 0x8A.
            writer.Write((byte)(0x80 + key.Length));
            writer.Write(Encoding.ASCII.GetBytes(key));
            switch (random.Next(5))
            {
                case 0:
                    writer.Write((byte)0x01);
                    writer.Write(random.Next(1000));
                    break;
                case 1:
                    writer.Write((byte)0x02);
                    for (int i = 0; i < 3; i++)
                    {
                        // Two decimals leave about 2000 possible values, so the same four bytes
                        // recur and give the compressor some matches.
                        writer.Write((float)Math.Round((random.NextDouble() * 20) - 10, 2));
                    }

                    break;
                case 2:
                    writer.Write((byte)0x03);
                    writer.Write("scene_" + random.Next(40).ToString(CultureInfo.InvariantCulture) + "/node_" + random.Next(300).ToString(CultureInfo.InvariantCulture) + ".webp");
                    break;
                case 3:
                    writer.Write((byte)0x05);
                    writer.Write(random.Next(2) == 0);
                    break;
                default:
                    writer.Write((byte)0x04);
                    // 4 to 23 random bytes, which hardly compress.
                    var blob = new byte[random.Next(4, 24)];
                    random.NextBytes(blob);
                    writer.Write(blob);
                    break;
            }
        }

        writer.Flush();
        // Cuts the last record short where needed, so the result has exactly the requested length.
        return output.ToArray()[..length];
    }

    private static RgbaImage PageImage(int width, int height)
    {
        var random = new Random(7);
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                double wave = Math.Sin((x * 0.02) + (y * 0.013)) * 60;
                // At 1024 pixels the gradient spans 0 to 255, and the wave adds up to 60 either
                // way. Without the clamp, values outside the byte range would wrap and leave hard
                // speckles.
                pixels[i] = (byte)Math.Clamp((x / 4) + wave + random.Next(-8, 8), 0, 255);
                pixels[i + 1] = (byte)Math.Clamp((y / 4) - wave + random.Next(-8, 8), 0, 255);
                // Squares of 64 pixels: x = 70, y = 10 gives 1 + 0, which is odd, so blue is 60.
                pixels[i + 2] = (byte)(((x / 64) + (y / 64)) % 2 == 0 ? 180 : 60);
                pixels[i + 3] = 255;
            }
        }

        return new RgbaImage(width, height, pixels);
    }
}
