#version 330
// Text and speech-bubble pictures: the texture's alpha shapes the letters, the vertex colour tints them. A
// second texture "_SecondTex", when given, is laid over the first (highlighted words).
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _SecondTex;
uniform vec4 colDiffuse;
uniform float _SecondTexOn;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec4 s = texture(_SecondTex, fragTexCoord2) * _SecondTexOn;
    c = vec4(mix(c.rgb, s.rgb, s.a), max(c.a, s.a));
    finalColor = c * fragColor * colDiffuse;
}
