#version 330
// Text panels: the glyph atlas's alpha shapes the letters in the vertex colour; the panel cuts its text to
// its text area before it is drawn.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).a) * fragColor * colDiffuse;
}
