// name: Hidden/MLPE/MLPEColorGrading3DLUT
// passes: 2
// Grades the picture through a 3D lookup table. Pass 0 reads colours as stored (gamma space); pass 1 takes linear
// colours to gamma space for the look-up and back, so the table means the same in both colour spaces.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler3D _LutTex;
uniform float _LutAmount;
uniform float _LutScale;
uniform float _LutOffset;
uniform int passIndex;
out vec4 finalColor;

vec3 toGamma(vec3 c) { return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)); }
vec3 toLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c)); }

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 src = clamp(c.rgb, 0.0, 1.0);
    if (passIndex == 1) src = toGamma(src);
    vec3 graded = texture(_LutTex, src * _LutScale + _LutOffset).rgb;
    vec3 outColor = mix(src, graded, _LutAmount);
    if (passIndex == 1) outColor = toLinear(outColor);
    finalColor = vec4(outColor, c.a);
}
