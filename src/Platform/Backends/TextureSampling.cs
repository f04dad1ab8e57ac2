namespace Platform.Backends;

/// <summary>
/// How a texture is sampled: repeated or clamped at the edges, filtered or not, and, with <see cref="Mipmaps"/>,
/// from a chain of halved copies when drawn smaller than its size (so that it does not shimmer).
/// </summary>
internal readonly record struct TextureSampling(bool Repeat, bool Bilinear, bool Mipmaps = false);
