// name: Hidden/GearHawks/BloomBlur
// passes: 2
// The bloom source's bright pass and blur, at its own low size. Pass 0 keeps what is brighter than
// "_BloomThreshold" and blurs it across with nine taps "_BlurSize" texels apart; pass 1 blurs it down.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _BloomThreshold;
uniform float _BlurSize;
uniform int passIndex;
out vec4 finalColor;

vec3 tap(vec2 uv)
{
    vec3 c = texture(texture0, uv).rgb;
    if (passIndex != 0) return c;
    float l = max(c.r, max(c.g, c.b));
    return c * clamp((l - _BloomThreshold) / max(1.0 - _BloomThreshold, 0.001), 0.0, 1.0);
}

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    vec2 dir = (passIndex == 0 ? vec2(texel.x, 0.0) : vec2(0.0, texel.y)) * max(_BlurSize, 1.0);
    float w[5] = float[5](0.2270, 0.1945, 0.1216, 0.0540, 0.0162);
    vec3 sum = tap(fragTexCoord) * w[0];
    for (int i = 1; i < 5; i++)
    {
        sum += tap(fragTexCoord + dir * float(i)) * w[i];
        sum += tap(fragTexCoord - dir * float(i)) * w[i];
    }
    finalColor = vec4(sum, 1.0);
}
