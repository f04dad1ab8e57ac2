using System.Numerics;

namespace Platform.Backends;

/// <summary>
/// One glyph's coverage at one pixel size, one byte a pixel (255 fully inside), rows from the top.
/// <see cref="Offset"/> places its top-left pixel from the pen at the top of the line (x right, y down), in whole
/// pixels, so drawing it there shows it exactly as rasterised.
/// </summary>
internal sealed record GlyphImage(int Codepoint, int Width, int Height, Vector2 Offset, byte[] Alpha);
