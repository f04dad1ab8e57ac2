#version 330
// The shared vertex stage plus the vertex position on screen (-1..1), which the popup shaders clip against.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;

out vec2 fragTexCoord;
out vec2 fragTexCoord2;
out vec4 fragColor;
out vec2 fragScreen;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragTexCoord2 = vertexNormal.xy;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    fragScreen = gl_Position.xy / gl_Position.w;
}
