namespace Platform.Rendering.Text;

/// <summary>
/// A glyph's coverage, one byte per pixel (255 fully inside), rows from the top. <see cref="Left"/> and
/// <see cref="Top"/> place its top-left pixel from the pen on the baseline (x right, y down).
/// </summary>
internal sealed record GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Alpha)
{
    public static readonly GlyphBitmap Blank = new(0, 0, 0, 0, []);

    /// <summary>Number of pixels with any ink.</summary>
    public int InkedPixels => Alpha.Count(a => a > 0);
}
