#version 330
// One flat colour (the vertex colour) in the shape of the texture's alpha: the scratch brush.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = vec4(fragColor.rgb * colDiffuse.rgb, texture(texture0, fragTexCoord).a * fragColor.a * colDiffuse.a);
}
