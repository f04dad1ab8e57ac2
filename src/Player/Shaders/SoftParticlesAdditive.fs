#version 330
// A particle whose light adds to the page (sparkles, glows): registered with additive blending, so where
// particles overlap the picture brightens instead of covering.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
}
