using Rl = Raylib_cs.Raylib;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// The values a full-screen program's uniforms had when it was linked (its declared defaults, else zero). A GL program
/// keeps its uniforms between draws, and materials of one shader share one program, so a material that does not
/// set a uniform would otherwise draw with whatever the material before it set. Before each pass the backend puts
/// back the default of every uniform the material (and the global properties) leave unset.
/// </summary>
internal sealed unsafe class BlitUniformDefaults
{
    private const uint GlFloat = 0x1406, GlVec2 = 0x8B50, GlVec3 = 0x8B51, GlVec4 = 0x8B52, GlInt = 0x1404, GlMat4 = 0x8B5C;
    private const uint GlBool = 0x8B56;
    private const uint GlSampler2D = 0x8B5E, GlSampler3D = 0x8B5F, GlSampler2DShadow = 0x8B62;

    // Uniforms the backend itself sets for every pass.
    private static readonly HashSet<string> BackendOwned = new(StringComparer.Ordinal)
    {
        "mvp", "texture0", "passIndex", "_CameraDepthTexture", "_ProjectionParams", "_WorldSpaceCameraPos",
    };

    private readonly Entry[] _entries;

    private BlitUniformDefaults(Entry[] entries) => _entries = entries;

    /// <summary>Reads the defaults of a freshly linked program (nothing when the GL cannot list uniforms).</summary>
    public static BlitUniformDefaults Capture(Raylib_cs.Shader shader)
    {
        if (!GlExtras.CanReadUniforms) return new BlitUniformDefaults([]);
        var entries = new List<Entry>();
        int n = GlExtras.ActiveUniformCount(shader.Id);
        for (uint i = 0; i < n; i++)
        {
            var (name, type) = GlExtras.ActiveUniform(shader.Id, i);
            if (name.Length == 0 || name.StartsWith("gl_", StringComparison.Ordinal) || BackendOwned.Contains(name)) continue;
            int location = Rl.GetShaderLocation(shader, name);
            if (location < 0) continue;
            var e = new Entry { PropertyId = Shader.PropertyToID(name), Location = location, Type = type };
            switch (type)
            {
                case GlFloat or GlVec2 or GlVec3 or GlVec4 or GlMat4:
                    GlExtras.GetUniform(shader.Id, location, e.Floats);
                    break;
                case GlInt or GlBool or GlSampler2D:
                    GlExtras.GetUniform(shader.Id, location, e.Ints);
                    break;
                // Samplers of another kind than the picture's must not share its unit 0 (GL refuses the draw): an
                // unset 3D sampler looks at the unit 3D textures are bound to, a depth-comparing one at a unit of its own.
                case GlSampler3D:
                    e.Ints[0] = (int)RaylibRenderBackend.VolumeUnit;
                    break;
                case GlSampler2DShadow:
                    e.Ints[0] = (int)RaylibRenderBackend.VolumeUnit - 1;
                    break;
                default:
                    continue;
            }
            entries.Add(e);
        }
        return new BlitUniformDefaults([.. entries]);
    }

    /// <summary>Puts back the default of each uniform that neither the material nor the global properties set.</summary>
    public void RestoreUnset(Raylib_cs.Shader shader, MaterialPropertyTable material, MaterialPropertyTable globals)
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (material.Contains(e.PropertyId) || globals.Contains(e.PropertyId)) continue;
            fixed (float* f = e.Floats)
            fixed (int* v = e.Ints)
            {
                switch (e.Type)
                {
                    case GlFloat: Rl.SetShaderValue(shader, e.Location, f, Raylib_cs.ShaderUniformDataType.Float); break;
                    case GlVec2: Rl.SetShaderValue(shader, e.Location, f, Raylib_cs.ShaderUniformDataType.Vec2); break;
                    case GlVec3: Rl.SetShaderValue(shader, e.Location, f, Raylib_cs.ShaderUniformDataType.Vec3); break;
                    case GlVec4: Rl.SetShaderValue(shader, e.Location, f, Raylib_cs.ShaderUniformDataType.Vec4); break;
                    case GlMat4: SetMatrix(shader, e.Location, f); break;
                    default: Rl.SetShaderValue(shader, e.Location, v, Raylib_cs.ShaderUniformDataType.Int); break;
                }
            }
        }
    }

    private static void SetMatrix(Raylib_cs.Shader shader, int location, float* m)
    {
        // GL gives the matrix column by column, the order raylib's matrix fields take.
        var matrix = new System.Numerics.Matrix4x4(
            m[0], m[4], m[8], m[12],
            m[1], m[5], m[9], m[13],
            m[2], m[6], m[10], m[14],
            m[3], m[7], m[11], m[15]);
        Rl.SetShaderValueMatrix(shader, location, matrix);
    }

    private struct Entry
    {
        public int PropertyId;
        public int Location;
        public uint Type;
        public fixed float Floats[16];
        public fixed int Ints[4];
    }
}
