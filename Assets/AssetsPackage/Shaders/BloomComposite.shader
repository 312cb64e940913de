// name: Hidden/GearHawks/BloomComposite
// passes: 1
// Adds the glow of what the bloom source camera saw: its picture ("_BloomTex", drawn unlit at a lower size) is
// cut at "_BloomThreshold", spread over about "_BloomRadius" of its texels and added at "_BloomIntensity".
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _BloomTex;
uniform float _BloomThreshold;
uniform float _BloomIntensity;
uniform float _BloomRadius;
out vec4 finalColor;

vec3 bright(vec2 uv)
{
    vec3 c = texture(_BloomTex, uv).rgb;
    float l = max(c.r, max(c.g, c.b));
    return c * clamp((l - _BloomThreshold) / max(1.0 - _BloomThreshold, 0.001), 0.0, 1.0);
}

void main()
{
    vec4 scene = texture(texture0, fragTexCoord);
    // A 5 × 5 binomial kernel over the low-resolution source; bilinear taps smooth it further.
    vec2 texel = _BloomRadius * 0.5 / vec2(textureSize(_BloomTex, 0));
    float w[5] = float[5](0.0625, 0.25, 0.375, 0.25, 0.0625);
    vec3 glow = vec3(0.0);
    for (int j = 0; j < 5; j++)
        for (int i = 0; i < 5; i++)
            glow += bright(fragTexCoord + vec2(float(i - 2), float(j - 2)) * texel) * (w[i] * w[j]);
    finalColor = vec4(scene.rgb + glow * _BloomIntensity, scene.a);
}
