// name: Hidden/GearHawks/DepthFog
// passes: 1
// Fog by distance from the camera. Each pixel's world position is rebuilt from the depth texture and the rays to
// the near-plane corners ("_FrustumCornersRay": rows bottom-left, bottom-right, top-right, top-left, each the
// distance per unit of depth); the fog grows from "_FogStart" to "_FogEnd" and is scaled by "_FogDensity".
// A material may also carry the bloom source's small picture ("_BloomTex", added at "_BloomIntensity" after the fog,
// as the bloom composite would), a grading table ("_LutTex" at "_LutAmount", with "_LutScale" and "_LutOffset" as
// the grading shader takes them, graded last) and edge smoothing ("_FxaaSpan" above 0, the steps of Fxaa.shader on
// the scene before the fog): one full-screen pass then makes the whole battle picture.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _CameraDepthTexture;
uniform mat4 _FrustumCornersRay;
uniform vec4 _ProjectionParams;
uniform vec3 _WorldSpaceCameraPos;
uniform float _FogDensity;
uniform vec4 _FogColor;
uniform float _FogStart;
uniform float _FogEnd;
uniform sampler2D _BloomTex;
uniform float _BloomIntensity;
uniform sampler3D _LutTex;
uniform float _LutAmount;
uniform float _LutScale;
uniform float _LutOffset;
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

void main()
{
    vec4 scene = smoothed(fragTexCoord);
    float near = _ProjectionParams.y, far = _ProjectionParams.z;
    float z = texture(_CameraDepthTexture, fragTexCoord).r * 2.0 - 1.0;
    float depth = 2.0 * near * far / (far + near - z * (far - near));
    vec3 bl = _FrustumCornersRay[0].xyz, br = _FrustumCornersRay[1].xyz;
    vec3 tr = _FrustumCornersRay[2].xyz, tl = _FrustumCornersRay[3].xyz;
    vec3 ray = mix(mix(bl, br, fragTexCoord.x), mix(tl, tr, fragTexCoord.x), fragTexCoord.y);
    float dist = length(depth * ray);
    float fog = clamp((dist - _FogStart) / max(_FogEnd - _FogStart, 0.0001), 0.0, 1.0) * _FogDensity;
    vec3 color = mix(scene.rgb, _FogColor.rgb, clamp(fog, 0.0, 1.0));
    if (_BloomIntensity > 0.0) color += texture(_BloomTex, fragTexCoord).rgb * _BloomIntensity;
    if (_LutAmount > 0.0)
    {
        vec3 src = clamp(color, 0.0, 1.0);
        color = mix(src, texture(_LutTex, src * _LutScale + _LutOffset).rgb, _LutAmount);
    }
    finalColor = vec4(color, scene.a);
}
