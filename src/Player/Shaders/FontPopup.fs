#version 330
// Text in a popup: the glyph atlas's alpha times the vertex colour, cut to the popup's window "_PopupClipRect".
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragScreen;

uniform sampler2D texture0;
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

    finalColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).a) * fragColor * colDiffuse;
}
