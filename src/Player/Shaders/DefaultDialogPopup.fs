#version 330
// The dialogue shader cut to the popup's window "_PopupClipRect".
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec4 fragColor;
in vec2 fragScreen;

uniform sampler2D texture0;
uniform sampler2D _SecondTex;
uniform vec4 colDiffuse;
uniform float _SecondTexOn;
uniform vec4 _PopupClipRect;

out vec4 finalColor;

void main()
{
    if (fragScreen.x < _PopupClipRect.x || fragScreen.y < _PopupClipRect.y
        || fragScreen.x > _PopupClipRect.z || fragScreen.y > _PopupClipRect.w)
    {
        discard;
    }

    vec4 c = texture(texture0, fragTexCoord);
    vec4 s = texture(_SecondTex, fragTexCoord2) * _SecondTexOn;
    c = vec4(mix(c.rgb, s.rgb, s.a), max(c.a, s.a));
    finalColor = c * fragColor * colDiffuse;
}
