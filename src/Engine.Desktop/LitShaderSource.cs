namespace GearHawks.Engine.Desktop;

/// <summary>The GLSL 330 programs of the desktop renderer.</summary>
internal static class LitShaderSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 mainST;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec4 shadowCoord;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec2 fragObjectUV;
        out vec4 instanceTint;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            shadowCoord = lightVP * vec4(fragPosition, 1.0);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord * mainST.xy + mainST.zw;
            fragObjectUV = vertexTexCoord;
            instanceTint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Many objects sharing a mesh and a look are drawn in one call. Each instance's colour rides in the bottom row
    // of its model matrix, which is (0, 0, 0, 1) for every affine transform, and is put back before use. Every
    // variant of the program takes the matrix at one attribute location (INSTANCE_LOCATION), which the shadow
    // casters' program shares: instancing turns that location of a mesh's vertex array to per-instance data.
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = INSTANCE_LOCATION) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 mainST;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec4 shadowCoord;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec2 fragObjectUV;
        out vec4 instanceTint;
        void main()
        {
            mat4 m = instanceTransform;
            instanceTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]) * vertexColor;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragPosition = vec3(m * vec4(vertexPosition, 1.0));
            shadowCoord = lightVP * vec4(fragPosition, 1.0);
            // The inverse transpose up to a factor (the cofactors), signed so mirrored transforms keep their normals.
            vec3 c0 = m[0].xyz, c1 = m[1].xyz, c2 = m[2].xyz;
            vec3 x = cross(c1, c2);
            mat3 cofactors = mat3(x, cross(c2, c0), cross(c0, c1));
            fragNormal = normalize(cofactors * vertexNormal) * sign(dot(c0, x));
            fragTexCoord = vertexTexCoord * mainST.xy + mainST.zw;
            fragObjectUV = vertexTexCoord;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    // The fragment stage comes in variants (the lines after #version define them): WATER for pools' tops, DISSOLVE
    // for the dissolving look and SHADOW_TAPS filtered depth comparisons. What a variant leaves out costs a software
    // rasteriser nothing; a branch on a per-fragment value would run both sides for every fragment.
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 shadowCoord;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec2 fragObjectUV;
        in vec4 instanceTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 rimColor;
        uniform float rimPower;
        uniform vec4 tintColor;
        uniform float dissolve;
        uniform vec4 dissolveGlow;
        uniform float dissolveEdge;
        uniform int lit;
        uniform sampler2DShadow shadowMap;
        uniform int shadowOn;
        uniform float worldUV;
        uniform vec2 worldUVOffset;
        uniform float time;
        out vec4 finalColor;

        // How much of the sun reaches this fragment: four filtered depth comparisons around it (each one blends the
        // four texels it falls between) soften the shadow's edge over about four texels; one comparison softens it
        // over one. The sun's view is orthographic, so its coordinates interpolate from the vertices exactly.
        float sunlight(float ndl)
        {
            vec3 s = shadowCoord.xyz / shadowCoord.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float bias = 0.0008 + 0.002 * (1.0 - ndl);
            float z = s.z - bias;
        #if SHADOW_TAPS >= 4
            vec2 texel = 1.125 / vec2(textureSize(shadowMap, 0));
            float sum = texture(shadowMap, vec3(s.xy + vec2(-texel.x, -texel.y), z));
            sum += texture(shadowMap, vec3(s.xy + vec2(texel.x, -texel.y), z));
            sum += texture(shadowMap, vec3(s.xy + vec2(-texel.x, texel.y), z));
            sum += texture(shadowMap, vec3(s.xy + vec2(texel.x, texel.y), z));
            return sum * 0.25;
        #else
            return texture(shadowMap, vec3(s.xy, z));
        #endif
        }

        #if defined(WATER) || defined(DISSOLVE)
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            float a = fract(sin(dot(i, vec2(12.9898, 78.233))) * 43758.5453);
            float b = fract(sin(dot(i + vec2(1.0, 0.0), vec2(12.9898, 78.233))) * 43758.5453);
            float c = fract(sin(dot(i + vec2(0.0, 1.0), vec2(12.9898, 78.233))) * 43758.5453);
            float d = fract(sin(dot(i + vec2(1.0, 1.0), vec2(12.9898, 78.233))) * 43758.5453);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
        }
        #endif

        // Texture coordinates from the world position, on the plane the surface faces most: scaled walls and floor
        // slabs keep one texel size and their patterns line up from object to object.
        vec2 surfaceUV(vec3 n)
        {
            if (worldUV <= 0.0) return fragTexCoord;
            vec3 a = abs(n);
            vec2 w = a.y >= a.x && a.y >= a.z ? fragPosition.xz : (a.x >= a.z ? fragPosition.zy : fragPosition.xy);
            return w * worldUV + worldUVOffset;
        }

        #ifdef WATER
        // A pool's top: rippling normals from a few travelling waves, deep in the middle and pale towards the
        // kerb, a foam band along the edge and the sun's glint.
        vec3 waterColor(vec3 base, vec3 n)
        {
            vec2 p = fragPosition.xz;
            float t = time;
            vec2 g = vec2(cos(p.x * 1.9 + t * 1.4) * 0.22 + cos((p.x + p.y) * 3.3 + t * 2.1) * 0.12,
                          cos(p.y * 2.3 - t * 1.2) * 0.22 + cos((p.x - p.y) * 2.7 - t * 1.7) * 0.12);
            vec3 wn = normalize(vec3(g.x, 1.0, g.y));
            vec2 e = min(fragObjectUV, 1.0 - fragObjectUV);
            float edge = min(e.x, e.y);
            float shore = 1.0 - smoothstep(0.0, 0.16, edge);
            vec3 deep = base * 0.55;
            vec3 shallow = base * 1.25 + vec3(0.05, 0.12, 0.12);
            vec3 c = mix(deep, shallow, shore);
            float ndl = max(dot(wn, -lightDir), 0.0);
            c *= ambient + lightColor * (0.55 + 0.45 * ndl);
            float ripple = noise(p * 2.5 + vec2(t * 0.6, -t * 0.4)) * noise(p * 3.7 - vec2(t * 0.5, t * 0.3));
            c += vec3(0.1, 0.16, 0.2) * smoothstep(0.3, 0.6, ripple);
            float foam = shore * smoothstep(0.35, 0.9, 0.5 + 0.5 * sin(edge * 90.0 - t * 2.5 + noise(p * 4.0) * 3.0));
            c = mix(c, vec3(0.85, 0.93, 0.95), foam * 0.7 + (1.0 - smoothstep(0.0, 0.02, edge)) * 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(-lightDir + v);
            c += lightColor * pow(max(dot(wn, h), 0.0), 80.0) * 0.9;
            return c;
        }
        #endif

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = texture(texture0, surfaceUV(n)) * colDiffuse * instanceTint * tintColor;
        #ifdef DISSOLVE
            if (dissolve > 0.0)
            {
                float n = noise(fragObjectUV * 12.0);
                if (n < dissolve) discard;
                if (n < dissolve + 0.04 * max(dissolveEdge, 1.0) * 0.25) { finalColor = vec4(dissolveGlow.rgb, base.a); return; }
            }
        #endif
            vec3 color = base.rgb;
        #ifdef WATER
            if (n.y > 0.5)
            {
                finalColor = vec4(waterColor(base.rgb, n), base.a);
                return;
            }
        #endif
            if (lit == 1)
            {
                float ndl = max(dot(n, -lightDir), 0.0);
                float sun = shadowOn == 1 && ndl > 0.0 ? sunlight(ndl) : 1.0;
                color = base.rgb * (ambient + lightColor * ndl * sun);
            }
            if (rimPower > 0.0)
            {
                vec3 v = normalize(viewPos - fragPosition);
                float rim = 1.0 - max(dot(n, v), 0.0);
                color += rimColor.rgb * rimColor.a * pow(rim, 2.0) * rimPower;
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>Vertex stage of full-screen passes and the UI: position, texture coordinate and colour.</summary>
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
