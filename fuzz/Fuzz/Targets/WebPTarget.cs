/*
 * Feeds damaged WebP bytes to the decoder and sorts the results: a picture, a refusal through
 * InvalidDataException, or a FuzzFailure when the pixel buffer and the reported size disagree.
 * Other exceptions pass through Run uncaught.
 */
using Codecs;
using Codecs.Images;

namespace Fuzz.Targets;

/// <summary>libwebp: decoding damaged and hostile WebP files.</summary>
public sealed class WebPTarget : FuzzTarget
{
    public override string Name => "webp";

    public override IReadOnlyList<byte[]> Seeds(SeedCorpus corpus) =>
        [.. corpus.Files(corpus.WebPProjectFolder, ".webp").Select(File.ReadAllBytes).OrderBy(b => b.Length).Take(12)];

    public override string Run(byte[] input)
    {
        RgbaImage image;
        try
        {
            image = WebP.DecodeRgba(input);
        }
        catch (InvalidDataException e)
        {
            return e.Message.Contains("too large", StringComparison.Ordinal) ? "refused: over the pixel limit" : FormatError(e);
        }

        // RGBA takes four bytes a pixel, so a 2 by 3 picture must come with exactly 24.
        if (image.Pixels.Length != image.Width * image.Height * 4)
        {
            throw new FuzzFailure("The pixel buffer does not match the picture's size");
        }

        return "decoded";
    }
}
