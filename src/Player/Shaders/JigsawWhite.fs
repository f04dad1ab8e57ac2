#version 330
// The jigsaw's picture washed out towards white, a faint guide of where the pieces go.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    vec3 washed = mix(vec3(grey), vec3(1.0), 0.6);
    finalColor = vec4(washed, c.a) * fragColor * colDiffuse;
}
