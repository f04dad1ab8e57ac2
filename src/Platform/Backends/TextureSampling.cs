namespace Platform.Backends;

/// <summary>How a texture is sampled: repeated or clamped at the edges, and filtered or not.</summary>
internal readonly record struct TextureSampling(bool Repeat, bool Bilinear);
