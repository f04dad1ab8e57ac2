#version 330
// The picture with a soft light around its middle. "_Size" is the reach of the light in percent of the
// picture's half size, "_Pow" how sharply it falls off, "_Center" its strength at the middle and "_Opacity"
// how much of it shows (0 = none: the glow action fades it in and out).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Size;
uniform float _Center;
uniform float _Pow;
uniform float _Opacity;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float reach = max(_Size, 0.0001) / 100.0;
    float d = length(fragTexCoord - vec2(0.5)) * 2.0 / reach;
    float light = pow(clamp(1.0 - d, 0.0, 1.0), max(_Pow, 0.0001)) * _Center * clamp(_Opacity, 0.0, 1.0);
    finalColor = vec4(min(c.rgb + vec3(light), vec3(1.0)), max(c.a, min(light, 1.0) * fragColor.a));
}
