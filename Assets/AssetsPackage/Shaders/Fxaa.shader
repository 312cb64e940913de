// name: Hidden/GearHawks/FXAA
// passes: 1
// Smooths jagged edges after the picture is drawn: where the brightness of the four diagonal neighbours says an
// edge runs through the pixel, the picture is sampled along the edge and blended; flat areas are copied.
// "_FxaaSpan" caps the blend's reach in texels.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _FxaaSpan;
out vec4 finalColor;

const vec3 LUMA = vec3(0.299, 0.587, 0.114);

void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    vec4 centre = texture(texture0, fragTexCoord);
    float lumaM = dot(centre.rgb, LUMA);
    float lumaNW = dot(texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb, LUMA);
    float lumaNE = dot(texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb, LUMA);
    float lumaSW = dot(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb, LUMA);
    float lumaSE = dot(texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb, LUMA);
    float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
    float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
    // Too little contrast for a visible step: keep the pixel (most of the picture ends here).
    if (lumaMax - lumaMin < max(0.05, lumaMax * 0.125))
    {
        finalColor = centre;
        return;
    }
    // The edge runs across the brightness gradient of the corners.
    vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
    float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * (0.25 / 8.0), 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    float span = _FxaaSpan > 0.0 ? _FxaaSpan : 8.0;
    dir = clamp(dir * scale, vec2(-span), vec2(span)) * texel;
    vec3 nearer = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb
                       + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 wider = nearer * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb
                                      + texture(texture0, fragTexCoord + dir * 0.5).rgb);
    float lumaWider = dot(wider, LUMA);
    // Reaching too far crosses into other detail; the nearer blend stays inside the edge's own range.
    finalColor = vec4(lumaWider < lumaMin || lumaWider > lumaMax ? nearer : wider, centre.a);
}
