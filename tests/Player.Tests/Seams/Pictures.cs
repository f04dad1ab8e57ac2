using Codecs.Images;

namespace Fablet.Tests.Seams;

/// <summary>Small real PNG files for resources that must decode into textures.</summary>
internal static class Pictures
{
    /// <summary>A <paramref name="width"/> × <paramref name="height"/> PNG whose top-left pixel is red and the rest blue.</summary>
    public static byte[] Png(int width = 2, int height = 2)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            pixels[(i * 4) + 2] = 255;
            pixels[(i * 4) + 3] = 255;
        }

        pixels[0] = 255;
        pixels[2] = 0;
        return PngEncoder.Encode(new RgbaImage(width, height, pixels));
    }
}
