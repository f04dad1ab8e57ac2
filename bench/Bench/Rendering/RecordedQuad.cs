using Platform.Core;

namespace Bench.Rendering;

/// <summary>
/// One quad of a frame as the baseline redraws it: the object it belongs to, the size of the texture it
/// samples and its rectangle in window pixels (top left origin).
/// </summary>
internal sealed record RecordedQuad(string ObjectName, int TextureWidth, int TextureHeight, Rect Screen);
