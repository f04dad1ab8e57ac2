#version 330
// A scratch picture: the picture shows where the mask "_ActiveTex" has been painted (its red channel), and is
// transparent where it has not been rubbed yet.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _ActiveTex;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float revealed = texture(_ActiveTex, fragTexCoord).r;
    finalColor = vec4(c.rgb, c.a * revealed);
}
