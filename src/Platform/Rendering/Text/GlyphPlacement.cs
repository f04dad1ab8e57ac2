using Platform.Core;

namespace Platform.Rendering.Text;

/// <summary>One laid-out glyph: its code point (after the missing-glyph substitution) and its box, y up.</summary>
public readonly record struct GlyphPlacement(int Codepoint, Rect Box, int Line);
