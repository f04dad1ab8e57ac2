#version 330
// A long text picture in its scroll window: the quad is moved and cut to the window before drawing, so the
// picture is drawn as it is, times the vertex colour.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
}
