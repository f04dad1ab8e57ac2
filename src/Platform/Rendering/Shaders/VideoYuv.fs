#version 330
// One video picture from its planes: luma in texture0, the half-size chroma planes in _UTex and _VTex. Each row
// of the colour matrix gives one of red, green and blue as a weighted sum of the three samples plus an offset,
// which folds the clip's range (limited or full) and its matrix (BT.601 or BT.709) into four numbers a channel.
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform sampler2D _UTex;
uniform sampler2D _VTex;
uniform vec4 _YuvToR;
uniform vec4 _YuvToG;
uniform vec4 _YuvToB;

out vec4 finalColor;

void main()
{
    vec4 yuv = vec4(texture(texture0, fragTexCoord).r, texture(_UTex, fragTexCoord).r, texture(_VTex, fragTexCoord).r, 1.0);
    finalColor = vec4(clamp(vec3(dot(_YuvToR, yuv), dot(_YuvToG, yuv), dot(_YuvToB, yuv)), 0.0, 1.0), 1.0);
}
