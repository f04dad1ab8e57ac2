#version 330
// A page picture with printed words. "_SecondTex" maps the words: red = word number + 1 (0 between words),
// green = text region. The words numbered from "_From" up to "_To" (exclusive) of region "_Index" (any region
// when "_Index" is 0) take "_HighlightColor" where the picture's ink is dark.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _SecondTex;
uniform vec4 colDiffuse;
uniform vec4 _HighlightColor;
uniform float _From;
uniform float _To;
uniform float _Index;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec4 m = texture(_SecondTex, fragTexCoord);
    float word = floor(m.r * 255.0 + 0.5) - 1.0;
    float region = floor(m.g * 255.0 + 0.5);
    bool lit = word >= 0.0 && word >= _From && word < _To && (_Index <= 0.0 || abs(region - _Index) < 0.5);
    float ink = 1.0 - max(c.r, max(c.g, c.b));
    if (lit)
    {
        c.rgb = mix(c.rgb, _HighlightColor.rgb, clamp(ink * 1.5, 0.0, 1.0));
    }

    finalColor = c * fragColor * colDiffuse;
}
