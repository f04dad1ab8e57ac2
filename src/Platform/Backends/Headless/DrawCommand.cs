using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>One drawing call recorded by <see cref="HeadlessGraphicsDevice"/>.</summary>
internal sealed record DrawCommand(DrawCommandKind Kind, Rect Rect, Color Color, string? Text = null);
