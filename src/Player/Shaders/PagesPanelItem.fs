#version 330
// One thumbnail of the pages panel: the page's screenshot ("_MainTex") inside the frame picture ("_ButtonTex";
// white without one), the frame lit in warm orange while "_Active" is 1 (the current or pressed page).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _ButtonTex;
uniform vec4 colDiffuse;
uniform float _Active;

out vec4 finalColor;

void main()
{
    vec2 inner = (fragTexCoord - vec2(0.5)) / 0.86 + vec2(0.5);
    vec4 frame = texture(_ButtonTex, fragTexCoord);
    if (_Active > 0.5)
    {
        frame.rgb = mix(frame.rgb, vec3(1.0, 0.62, 0.1), 0.85);
    }

    vec4 c = frame;
    if (inner.x >= 0.0 && inner.x <= 1.0 && inner.y >= 0.0 && inner.y <= 1.0)
    {
        vec4 page = texture(texture0, inner);
        c = vec4(mix(frame.rgb, page.rgb, page.a), max(frame.a, page.a));
    }

    finalColor = c * fragColor * colDiffuse;
}
