#version 330
// A flip-book page with printed words: "_TextTex" (one image spanning both pages) is laid over the page
// picture and the page scene.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _SceneTex;
uniform vec4 _SceneTex_ST;
uniform sampler2D _TextTex;
uniform vec4 _TextTex_ST;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 paper = texture(texture0, fragTexCoord);
    vec4 scene = texture(_SceneTex, fragTexCoord * _SceneTex_ST.xy + _SceneTex_ST.zw);
    vec4 text = texture(_TextTex, fragTexCoord * _TextTex_ST.xy + _TextTex_ST.zw);
    vec3 c = mix(paper.rgb, scene.rgb, scene.a);
    c = mix(c, text.rgb, text.a);
    finalColor = vec4(c, 1.0) * fragColor * colDiffuse;
}
