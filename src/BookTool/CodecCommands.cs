/*
 * Builds the command tree for converting single files with the codecs. AddTo attaches the three
 * groups to the root; each leaf command declares its arguments and sets an action that reads them
 * from the parse result and does its work inside Run. Run turns the outcome into the exit code, so
 * the actions report failure only by throwing. Opus is converted block by block, whereas WebP and
 * LZF files are read whole.
 */
using System.CommandLine;
using Codecs;
using Codecs.Images;
using Codecs.Opus;
using Platform.Audio;

namespace BookTool;

/// <summary>Command-line access to the native codecs: "opus decode", "webp decode", "lzf decompress|compress".</summary>
public static class CodecCommands
{
    public static void AddTo(RootCommand root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Subcommands.Add(OpusCommand());
        root.Subcommands.Add(WebPCommand());
        root.Subcommands.Add(LzfCommand());
    }

    private static Command OpusCommand()
    {
        Argument<FileInfo> input = new("IN") { Description = "Ogg Opus file" };
        Argument<FileInfo> output = new("OUT") { Description = "WAV file to write (48 kHz)" };
        Option<bool> floatSamples = new("--float") { Description = "Write 32-bit float samples instead of 16-bit" };
        Command decode = new("decode", "Decode an Ogg Opus file to WAV at 48 kHz, reading the file as a stream") { input, output, floatSamples };
        // The input is passed to Run only so that an error line can name the file; the action
        // fetches it again itself.
        decode.SetAction(result => Run("opus decode", result.GetValue(input), () =>
        {
            FileInfo target = result.GetValue(output)!;
            using OpusDecoder decoder = OpusDecoder.OpenStream(result.GetValue(input)!.OpenRead());
            // The decoder is opened first, so an input it rejects on opening leaves an existing
            // output file untouched.
            using var writer = new WavWriter(target.Create(), decoder.Channels, decoder.SampleRate, result.GetValue(floatSamples));
            // 5760 samples per channel are 120 ms at 48 kHz, the longest an Opus packet can last.
            var block = new float[5760 * decoder.Channels];
            int frames;
            while ((frames = decoder.Read(block)) > 0)
            {
                // Read counts frames, not floats: 1000 stereo frames fill 2000 floats. Only that
                // part is written, since the rest of the block may still hold samples of an
                // earlier read.
                writer.Write(block.AsSpan(0, frames * decoder.Channels));
            }
        }));

        return new Command("opus", "Ogg Opus audio") { decode };
    }

    private static Command WebPCommand()
    {
        Argument<FileInfo> input = new("IN") { Description = "WebP image" };
        Argument<FileInfo> output = new("OUT") { Description = "PNG file to write" };
        Command decode = new("decode", "Decode a WebP image to an RGBA PNG") { input, output };
        decode.SetAction(result => Run("webp decode", result.GetValue(input), () =>
        {
            RgbaImage image = WebP.DecodeRgba(File.ReadAllBytes(result.GetValue(input)!.FullName));
            // Decoding and encoding finish before the output is opened, so a bad image does not
            // truncate an existing file.
            File.WriteAllBytes(result.GetValue(output)!.FullName, PngEncoder.Encode(image));
        }));

        return new Command("webp", "WebP images") { decode };
    }

    private static Command LzfCommand()
    {
        Command lzf = new("lzf", "Raw LZF streams (compressed project data, \".borlzf\" resources)");
        // Both directions share this body. The loop variables are fresh in each pass, so each
        // action keeps its own direction and name.
        foreach (bool compress in new[] { false, true })
        {
            string name = compress ? "compress" : "decompress";
            Argument<FileInfo> input = new("IN") { Description = compress ? "File to compress" : "Raw LZF stream" };
            Argument<FileInfo> output = new("OUT") { Description = "File to write" };
            Command command = new(name, compress ? "Compress a file into a raw LZF stream" : "Decompress a raw LZF stream") { input, output };
            command.SetAction(result => Run("lzf " + name, result.GetValue(input), () =>
            {
                byte[] data = File.ReadAllBytes(result.GetValue(input)!.FullName);
                byte[] converted;
                if (compress)
                {
                    converted = Lzf.Compress(data);
                }
                else if (!Lzf.TryDecompress(data, out converted))
                {
                    // Thrown rather than returned, so that Run reports it like other bad input;
                    // nothing has been written by then.
                    throw new InvalidDataException("corrupt LZF stream");
                }

                File.WriteAllBytes(result.GetValue(output)!.FullName, converted);
            }));
            lzf.Subcommands.Add(command);
        }

        return lzf;
    }

    /// <summary>Runs one command; bad input ends it with exit code 1 and a single line on stderr.</summary>
    private static int Run(string command, FileInfo? input, Action action)
    {
        try
        {
            // Exceptions outside the list below are not turned into an exit code here and go on to
            // the caller.
            action();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OpusException or DllNotFoundException or ArgumentException)
        {
            Console.Error.WriteLine($"{command}: {input?.Name}: {OneLine(e.Message)}");
            return 1;
        }
    }

    /// <summary>
    /// Keeps the report on one line when an exception message spans several: "a\r\nb" becomes "a
    /// b".
    /// </summary>
    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
