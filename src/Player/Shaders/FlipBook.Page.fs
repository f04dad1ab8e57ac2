#version 330
// A flip-book page: the page picture, with the page scene drawn over it ("_SceneTex", one image spanning both
// pages), lit by the vertex colour.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _SceneTex;
uniform vec4 _SceneTex_ST;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 paper = texture(texture0, fragTexCoord);
    vec4 scene = texture(_SceneTex, fragTexCoord * _SceneTex_ST.xy + _SceneTex_ST.zw);
    vec3 c = mix(paper.rgb, scene.rgb, scene.a);
    finalColor = vec4(c, 1.0) * fragColor * colDiffuse;
}
