// name: Hidden/GearHawks/BgBlur
// passes: 2
// A separable five-tap Gaussian: pass 0 blurs across, pass 1 down. "_BlurSize" spreads the taps, in texels.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _BlurSize;
uniform int passIndex;
out vec4 finalColor;

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    vec2 dir = passIndex == 0 ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);
    vec2 step1 = dir * _BlurSize;
    vec2 step2 = dir * _BlurSize * 2.0;
    vec4 sum = texture(texture0, fragTexCoord) * 0.4026;
    sum += texture(texture0, fragTexCoord + step1) * 0.2442;
    sum += texture(texture0, fragTexCoord - step1) * 0.2442;
    sum += texture(texture0, fragTexCoord + step2) * 0.0545;
    sum += texture(texture0, fragTexCoord - step2) * 0.0545;
    finalColor = sum;
}
