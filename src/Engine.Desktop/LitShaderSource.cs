namespace GearHawks.Engine.Desktop;

/// <summary>The GLSL 330 programs of the desktop renderer.</summary>
internal static class LitShaderSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 mainST;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec2 fragObjectUV;
        out vec4 instanceTint;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord * mainST.xy + mainST.zw;
            fragObjectUV = vertexTexCoord;
            instanceTint = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Many objects sharing a mesh and a look are drawn in one call. Each instance's colour rides in the bottom row
    // of its model matrix, which is (0, 0, 0, 1) for every affine transform, and is put back before use.
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 mainST;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec2 fragObjectUV;
        out vec4 instanceTint;
        void main()
        {
            mat4 m = instanceTransform;
            instanceTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragPosition = vec3(m * vec4(vertexPosition, 1.0));
            fragNormal = normalize(transpose(inverse(mat3(m))) * vertexNormal);
            fragTexCoord = vertexTexCoord * mainST.xy + mainST.zw;
            fragObjectUV = vertexTexCoord;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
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
        uniform mat4 lightVP;
        uniform int shadowOn;
        out vec4 finalColor;

        // How much of the sun reaches this fragment: four filtered depth comparisons around it (each one blends the
        // four texels it falls between) soften the shadow's edge over about four texels.
        float sunlight(float ndl)
        {
            vec4 lp = lightVP * vec4(fragPosition, 1.0);
            vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float bias = 0.0008 + 0.002 * (1.0 - ndl);
            vec2 texel = 1.125 / vec2(textureSize(shadowMap, 0));
            float z = s.z - bias;
            float sum = texture(shadowMap, vec3(s.xy + vec2(-texel.x, -texel.y), z));
            sum += texture(shadowMap, vec3(s.xy + vec2(texel.x, -texel.y), z));
            sum += texture(shadowMap, vec3(s.xy + vec2(-texel.x, texel.y), z));
            sum += texture(shadowMap, vec3(s.xy + vec2(texel.x, texel.y), z));
            return sum * 0.25;
        }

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

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * instanceTint * tintColor;
            if (dissolve > 0.0)
            {
                float n = noise(fragObjectUV * 12.0);
                if (n < dissolve) discard;
                if (n < dissolve + 0.04 * max(dissolveEdge, 1.0) * 0.25) { finalColor = vec4(dissolveGlow.rgb, base.a); return; }
            }
            vec3 n = normalize(fragNormal);
            vec3 color = base.rgb;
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
