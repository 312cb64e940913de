// name: Hidden/MLPE/MLPEColorGrading3DLUT
// passes: 2
// Grades the picture through a 3D lookup table. Pass 0 reads colours as stored (gamma space); pass 1 takes linear
// colours to gamma space for the look-up and back, so the table means the same in both colour spaces.
// With "_FxaaSpan" above 0 the picture's edges are first smoothed as Fxaa.shader does (the same steps, kept in
// step with it), so a graded camera pays one full-screen pass for both.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler3D _LutTex;
uniform float _LutAmount;
uniform float _LutScale;
uniform float _LutOffset;
uniform int passIndex;
uniform float _FxaaSpan;
out vec4 finalColor;

const vec3 LUMA = vec3(0.299, 0.587, 0.114);

vec4 smoothed(vec2 uv)
{
    vec4 centre = texture(texture0, uv);
    if (_FxaaSpan <= 0.0) return centre;
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    float lumaM = dot(centre.rgb, LUMA);
    float lumaNW = dot(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb, LUMA);
    float lumaNE = dot(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb, LUMA);
    float lumaSW = dot(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb, LUMA);
    float lumaSE = dot(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb, LUMA);
    float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
    float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
    if (lumaMax - lumaMin < max(0.05, lumaMax * 0.125)) return centre;
    vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
    float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * (0.25 / 8.0), 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-_FxaaSpan), vec2(_FxaaSpan)) * texel;
    vec3 nearer = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 wider = nearer * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lumaWider = dot(wider, LUMA);
    return vec4(lumaWider < lumaMin || lumaWider > lumaMax ? nearer : wider, centre.a);
}

vec3 toGamma(vec3 c) { return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)); }
vec3 toLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c)); }

void main()
{
    vec4 c = smoothed(fragTexCoord);
    vec3 src = clamp(c.rgb, 0.0, 1.0);
    if (passIndex == 1) src = toGamma(src);
    vec3 graded = texture(_LutTex, src * _LutScale + _LutOffset).rgb;
    vec3 outColor = mix(src, graded, _LutAmount);
    if (passIndex == 1) outColor = toLinear(outColor);
    finalColor = vec4(outColor, c.a);
}
