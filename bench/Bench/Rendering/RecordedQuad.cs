using Platform.Core;

namespace Bench.Rendering;

/// <summary>
/// One quad of a frame as the baseline redraws it: the object it belongs to, the texture it samples (numbered
/// in the order the recorder first saw each; -1 for none) with its size, and its rectangle in window pixels
/// (top left origin).
/// </summary>
internal sealed record RecordedQuad(string ObjectName, int Texture, int TextureWidth, int TextureHeight, Rect Screen);
