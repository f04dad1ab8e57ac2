#version 330
// The scratch picture of a popup, cut to the popup's window "_PopupClipRect" like the other popup shaders.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragScreen;

uniform sampler2D texture0;
uniform sampler2D _ActiveTex;
uniform vec4 colDiffuse;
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
    finalColor = vec4(c.rgb, c.a * texture(_ActiveTex, fragTexCoord).r);
}
