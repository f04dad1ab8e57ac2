using SkiaSharp;

namespace BookTool.Content.Pictures;

/// <summary>Encodes pictures for books and the catalogue; the same pixels always give the same bytes.</summary>
internal static class ImageFiles
{
    public const int JPEG_QUALITY = 82;
    public const int WEBP_QUALITY = 80;

    /// <summary>Encodes by file extension: ".png", ".jpg" or ".webp".</summary>
    public static byte[] Encode(SKBitmap bitmap, string extension)
    {
        var (format, quality) = extension.ToLowerInvariant() switch
        {
            ".png" => (SKEncodedImageFormat.Png, 100),
            ".jpg" or ".jpeg" => (SKEncodedImageFormat.Jpeg, JPEG_QUALITY),
            ".webp" => (SKEncodedImageFormat.Webp, WEBP_QUALITY),
            _ => throw new SourceException("Cannot write pictures as " + extension),
        };

        SKBitmap source = bitmap;
        SKBitmap? flattened = null;
        if (format == SKEncodedImageFormat.Jpeg)
        {
            // JPEG has no alpha: flatten onto white so transparent corners do not turn black.
            flattened = new SKBitmap(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var canvas = new SKCanvas(flattened);
            canvas.Clear(SKColors.White);
            using var picture = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(picture, 0, 0, new SKSamplingOptions(SKFilterMode.Linear));
            source = flattened;
        }

        try
        {
            using var image = SKImage.FromBitmap(source);
            using var data = image.Encode(format, quality) ?? throw new SourceException("The picture could not be encoded as " + extension);
            return data.ToArray();
        }
        finally
        {
            flattened?.Dispose();
        }
    }

    /// <summary>Decodes a picture file of the source.</summary>
    public static SKBitmap Load(string path) =>
        SKBitmap.Decode(path) ?? throw new SourceException(path, "Not a picture that can be read");

    /// <summary>A copy scaled by <paramref name="factor"/> (at least one pixel each way).</summary>
    public static SKBitmap Scale(SKBitmap bitmap, float factor)
    {
        int w = Math.Max(1, (int)MathF.Round(bitmap.Width * factor));
        int h = Math.Max(1, (int)MathF.Round(bitmap.Height * factor));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        return bitmap.Resize(info, new SKSamplingOptions(SKCubicResampler.Mitchell)) ?? throw new SourceException("The picture could not be scaled");
    }
}
