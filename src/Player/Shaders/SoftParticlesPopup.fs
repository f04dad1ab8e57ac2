#version 330
// Texture times vertex colour, cut to the popup's window "_PopupClipRect" (left, bottom, right, top in -1..1),
// so a popup sliding in never draws outside its frame.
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

    finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
}
