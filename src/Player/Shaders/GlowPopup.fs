#version 330
// The glow shader cut to the popup's window "_PopupClipRect".
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragScreen;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Size;
uniform float _Center;
uniform float _Pow;
uniform float _Opacity;
uniform vec4 _PopupClipRect;

out vec4 finalColor;

void main()
{
    if (fragScreen.x < _PopupClipRect.x || fragScreen.y < _PopupClipRect.y
        || fragScreen.x > _PopupClipRect.z || fragScreen.y > _PopupClipRect.w)
    {
        discard;
    }

    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float reach = max(_Size, 0.0001) / 100.0;
    float d = length(fragTexCoord - vec2(0.5)) * 2.0 / reach;
    float light = pow(clamp(1.0 - d, 0.0, 1.0), max(_Pow, 0.0001)) * _Center * clamp(_Opacity, 0.0, 1.0);
    finalColor = vec4(min(c.rgb + vec3(light), vec3(1.0)), max(c.a, min(light, 1.0) * fragColor.a));
}
