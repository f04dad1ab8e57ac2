using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>
/// One scene draw recorded by <see cref="HeadlessGraphicsDevice"/>, in drawing order; <see cref="Opaque"/> is the
/// draw's <see cref="DrawState.Opaque"/>.
/// </summary>
internal sealed record RecordedDraw(
    string View,
    string ObjectName,
    int SortingOrder,
    string Material,
    string Shader,
    string? Texture,
    int VertexCount,
    int IndexCount,
    Rect? Scissor,
    Rect Bounds,
    bool Opaque = false);
