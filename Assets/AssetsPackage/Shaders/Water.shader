// name: GearHawks/Water
// passes: 1
// A pool's surface over its darker bed: a few travelling waves bend the normal, the surface lets more of the bed
// through where it is looked at straight down and less at a glance, the sun glints on it, and a shore band of foam
// and lighter water runs along the kerb. Drawn with the lit vertex stage in the transparent pass; only the top face
// shows. "_Clarity" (0 to 1) is how much of the bed shows through (0.5 when unset).
#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragObjectUV;
in vec4 instanceTint;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform float time;
uniform float _Clarity;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

float noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

void main()
{
    if (normalize(fragNormal).y < 0.5) discard;
    vec2 p = fragPosition.xz;
    float t = time;
    // The slope of three waves crossing the pool, for the bent normal.
    vec2 g = vec2(cos(p.x * 1.7 + t * 1.3) * 0.2 + cos((p.x + p.y) * 3.1 + t * 2.2) * 0.1,
                  cos(p.y * 2.1 - t * 1.1) * 0.2 + cos((p.x - p.y) * 2.6 - t * 1.8) * 0.1);
    vec3 n = normalize(vec3(g.x, 1.0, g.y));
    vec3 v = normalize(viewPos - fragPosition);

    vec2 e = min(fragObjectUV, 1.0 - fragObjectUV);
    float edge = min(e.x, e.y);
    float shore = 1.0 - smoothstep(0.0, 0.14, edge);

    vec3 base = (colDiffuse * instanceTint).rgb;
    vec3 deep = base * 0.9 + vec3(0.0, 0.03, 0.07);
    vec3 shallow = base * 1.3 + vec3(0.07, 0.16, 0.16);
    vec3 c = mix(deep, shallow, shore);
    float ndl = max(dot(n, -lightDir), 0.0);
    c *= ambient + lightColor * (0.5 + 0.5 * ndl);
    // Caustic-like bright threads drifting over the surface.
    float ripple = noise(p * 2.3 + vec2(t * 0.5, -t * 0.35)) * noise(p * 3.4 - vec2(t * 0.4, t * 0.3));
    c += vec3(0.12, 0.18, 0.22) * smoothstep(0.28, 0.6, ripple);
    vec3 h = normalize(-lightDir + v);
    float glint = pow(max(dot(n, h), 0.0), 90.0);

    float foam = shore * smoothstep(0.4, 0.9, 0.5 + 0.5 * sin(edge * 80.0 - t * 2.4 + noise(p * 4.0) * 3.0));
    float rim = 1.0 - smoothstep(0.0, 0.025, edge);
    c = mix(c, vec3(0.88, 0.95, 0.97), foam * 0.75 + rim * 0.6);

    float clarity = _Clarity > 0.0 ? clamp(_Clarity, 0.0, 1.0) : 0.5;
    // More reflection (less bed) at a glance, as water does; foam and glint are opaque.
    float fresnel = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    float alpha = clamp(1.0 - clarity * (1.0 - fresnel), 0.25, 1.0);
    alpha = max(alpha, max(foam * 0.9, rim));
    finalColor = vec4(c + lightColor * glint * 0.9, max(alpha, glint));
}
