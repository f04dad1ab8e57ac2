#version 330
// The clipping box of a text block. Text blocks cut their glyphs to the box themselves, so the box itself
// leaves no mark.
out vec4 finalColor;

void main()
{
    discard;
}
