#version 330
// A jigsaw piece: the shape comes from the atlas (texture0: its alpha cuts the piece, its colour shades the
// edge), the picture from "_ImageTex" at the coordinates _ImageRect.xy + atlas coordinates × _ImageRect.zw.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _ImageTex;
uniform vec4 _ImageRect;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 shape = texture(texture0, fragTexCoord);
    vec4 picture = texture(_ImageTex, _ImageRect.xy + fragTexCoord * _ImageRect.zw);
    finalColor = vec4(picture.rgb * shape.rgb, picture.a * shape.a) * fragColor * colDiffuse;
}
