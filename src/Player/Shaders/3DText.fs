#version 330
// Narrated and dynamic text: the glyph atlas's alpha shapes the letters, the vertex colour (the text's colour,
// or the highlight colour of the words being read) fills them.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).a) * fragColor * colDiffuse;
}
