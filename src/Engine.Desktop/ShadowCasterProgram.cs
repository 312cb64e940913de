using Rl = Raylib_cs.Raylib;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// The program the shadow pass draws casters with: position only and no colour, since only depth is kept. The lit
/// program would shade every texel of the 2048 × 2048 depth picture for nothing, which a software rasteriser pays for.
/// </summary>
internal sealed class ShadowCasterProgram : IDisposable
{
    private const string VertexSingle = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // The instance's colour rides in the bottom row of its matrix (see the lit program); it is put back first.
    // The matrix sits at the lit program's attribute location: drawing instances switches those attributes of the
    // mesh's vertex array to per-instance data, so any other location would take over the mesh's own normals or
    // texture coordinates for the lit draws after it.
    private const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = INSTANCE_LOCATION) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        void main() { }
        """;

    private Raylib_cs.Material _single;
    private Raylib_cs.Material _instanced;

    /// <param name="instanceLocation">The attribute location of the lit instanced program's per-instance matrix.</param>
    public ShadowCasterProgram(int instanceLocation)
    {
        _single = Load(VertexSingle, instanced: false);
        _instanced = Load(VertexInstanced.Replace("INSTANCE_LOCATION", instanceLocation.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), instanced: true);
    }

    public Raylib_cs.Material Single => _single;
    public Raylib_cs.Material Instanced => _instanced;

    private static unsafe Raylib_cs.Material Load(string vertex, bool instanced)
    {
        var shader = Rl.LoadShaderFromMemory(vertex, Fragment);
        if (!Rl.IsShaderValid(shader)) throw new InvalidOperationException("the shadow caster shader did not compile");
        shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp] = Rl.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = instanced ? Rl.GetShaderLocationAttrib(shader, "instanceTransform") : -1;
        var material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    public void Dispose()
    {
        Rl.UnloadShader(_single.Shader);
        Rl.UnloadShader(_instanced.Shader);
    }
}
