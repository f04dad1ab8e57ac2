#version 330
// The karaoke page with tappable regions: "_ActiveTex" numbers them (red = region number, 0 outside), and the
// region "_Active" (none when −1) glows softly over the page.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _SceneTex;
uniform vec4 _SceneTex_ST;
uniform sampler2D _TextTex;
uniform vec4 _TextTex_ST;
uniform sampler2D _KaraokeTex;
uniform vec4 _KaraokeTex_ST;
uniform sampler2D _ActiveTex;
uniform vec4 _ActiveTex_ST;
uniform vec4 _HighlightColor;
uniform float _Index;
uniform float _From;
uniform float _To;
uniform float _Active;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 paper = texture(texture0, fragTexCoord);
    vec4 scene = texture(_SceneTex, fragTexCoord * _SceneTex_ST.xy + _SceneTex_ST.zw);
    vec4 text = texture(_TextTex, fragTexCoord * _TextTex_ST.xy + _TextTex_ST.zw);
    vec4 words = texture(_KaraokeTex, fragTexCoord * _KaraokeTex_ST.xy + _KaraokeTex_ST.zw);
    vec4 regions = texture(_ActiveTex, fragTexCoord * _ActiveTex_ST.xy + _ActiveTex_ST.zw);
    float word = floor(words.r * 255.0 + 0.5);
    float region = floor(regions.r * 255.0 + 0.5);
    bool lit = _Index > 0.0 && word > 0.0 && word >= _From && word <= _To;
    vec3 highlight = _HighlightColor.a > 0.0 ? _HighlightColor.rgb : vec3(1.0, 0.42, 0.0);
    vec3 ink = lit ? highlight : text.rgb;
    vec3 c = mix(paper.rgb, scene.rgb, scene.a);
    if (_Active >= 0.0 && region > 0.0 && abs(region - _Active) < 0.5)
    {
        c = mix(c, vec3(1.0, 0.95, 0.6), 0.35);
    }

    c = mix(c, ink, text.a);
    finalColor = vec4(c, 1.0) * fragColor * colDiffuse;
}
