// name: Hidden/GearHawks/DepthFog
// passes: 1
// Fog by distance from the camera. Each pixel's world position is rebuilt from the depth texture and the rays to
// the near-plane corners ("_FrustumCornersRay": rows bottom-left, bottom-right, top-right, top-left, each the
// distance per unit of depth); the fog grows from "_FogStart" to "_FogEnd" and is scaled by "_FogDensity".
// A material may also carry the bloom source's small picture ("_BloomTex", added at "_BloomIntensity" after the fog,
// as the bloom composite would): one full-screen pass then does both.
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
out vec4 finalColor;

void main()
{
    vec4 scene = texture(texture0, fragTexCoord);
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
    finalColor = vec4(color, scene.a);
}
