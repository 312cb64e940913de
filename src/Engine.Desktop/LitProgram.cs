/*
 * Builds one variant of the lit shader and holds what is needed to draw with it. The constructor
 * pairs a vertex stage with the fragment stage from FragmentOf, looks the uniform locations up
 * once and puts the shader on a material. After that SetFrame, SetShadow and SetLook write
 * uniforms to the shader and textures to the material's maps, and these values stay until the next
 * write. Uniforms belong to one program, so each variant in use needs its own calls before
 * drawing.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace GearHawks.Engine.Desktop;

/// <summary>One compiled variant of the lit program, its uniform locations and the raylib material that carries it.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    /// <summary>
    /// A location is -1 when the GLSL compiler dropped the uniform, as with time outside the WATER
    /// variant, so every write checks for that first.
    /// </summary>
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _rimColor, _rimPower, _tint, _dissolve, _glow, _edge, _lit, _mainST, _lightVP, _shadowOn, _worldUV, _worldUVOffset, _time;
    private Raylib_cs.Material _material;

    /// <summary>The attribute location of the per-instance matrix in every instanced variant (four locations from here).</summary>
    public const int InstanceLocation = 12;

    /// <summary>
    /// Needs a live OpenGL context, so the window must be open before this runs.
    /// </summary>
    public LitProgram(LitVariant variant)
    {
        bool instanced = (variant & LitVariant.Instanced) != 0;
        // The instanced source is not valid GLSL until its placeholder becomes a number. A mat4
        // attribute fills four locations, here 12 to 15, the last of the 16 that OpenGL
        // guarantees.
        var vertex = instanced
            ? LitShaderSource.VertexInstanced.Replace("INSTANCE_LOCATION", InstanceLocation.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : LitShaderSource.Vertex;
        var shader = Rl.LoadShaderFromMemory(vertex, FragmentOf(variant));
        if (!Rl.IsShaderValid(shader)) throw new InvalidOperationException("the lit shader did not compile");
        shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixMvp] = Rl.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)Raylib_cs.ShaderLocationIndex.VectorView] = Rl.GetShaderLocation(shader, "viewPos");
        if (instanced)
        {
            // raylib feeds the per-instance matrices to the attribute at the model-matrix slot.
            shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        else
        {
            // Only this vertex stage reads a normal matrix; the instanced one works its normals
            // out from each instance's own matrix.
            shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = Rl.GetShaderLocation(shader, "matNormal");
        }
        Shader = shader;
        _lightDir = Rl.GetShaderLocation(shader, "lightDir");
        _lightColor = Rl.GetShaderLocation(shader, "lightColor");
        _ambient = Rl.GetShaderLocation(shader, "ambient");
        _viewPos = Rl.GetShaderLocation(shader, "viewPos");
        _rimColor = Rl.GetShaderLocation(shader, "rimColor");
        _rimPower = Rl.GetShaderLocation(shader, "rimPower");
        _tint = Rl.GetShaderLocation(shader, "tintColor");
        _dissolve = Rl.GetShaderLocation(shader, "dissolve");
        _glow = Rl.GetShaderLocation(shader, "dissolveGlow");
        _edge = Rl.GetShaderLocation(shader, "dissolveEdge");
        _lit = Rl.GetShaderLocation(shader, "lit");
        _mainST = Rl.GetShaderLocation(shader, "mainST");
        _lightVP = Rl.GetShaderLocation(shader, "lightVP");
        _shadowOn = Rl.GetShaderLocation(shader, "shadowOn");
        _worldUV = Rl.GetShaderLocation(shader, "worldUV");
        _worldUVOffset = Rl.GetShaderLocation(shader, "worldUVOffset");
        _time = Rl.GetShaderLocation(shader, "time");
        // raylib binds each material map with a texture to its own unit; the shadow map rides in the second.
        shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapMetalness] = Rl.GetShaderLocation(shader, "shadowMap");
        _material = Rl.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>The fragment stage of a variant: its defines right after the version line.</summary>
    internal static string FragmentOf(LitVariant variant)
    {
        // Water with SoftShadows, for example, yields the version line, "#define WATER", "#define
        // SHADOW_TAPS 4" and then the shared source. Instanced changes nothing here, as it
        // concerns the vertex stage alone.
        var defines = new System.Text.StringBuilder();
        if ((variant & LitVariant.Water) != 0) defines.Append("#define WATER\n");
        if ((variant & LitVariant.Dissolve) != 0) defines.Append("#define DISSOLVE\n");
        defines.Append((variant & LitVariant.SoftShadows) != 0 ? "#define SHADOW_TAPS 4\n" : "#define SHADOW_TAPS 1\n");
        const string version = "#version 330\n";
        var fragment = LitShaderSource.Fragment;
        // GLSL wants #version ahead of the defines, so the source's own first line is cut off and
        // the version written anew before them.
        return version + defines + fragment[(fragment.IndexOf('\n', StringComparison.Ordinal) + 1)..];
    }
    public Raylib_cs.Material Material => _material;

    /// <summary>
    /// lightDir is the way the light travels (the shader negates it) and must not be zero, since
    /// normalising a zero vector gives NaN.
    /// </summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, float time)
    {
        Set1(_time, time);
        Set3(_lightDir, Vector3.Normalize(lightDir));
        Set3(_lightColor, lightColor);
        Set3(_ambient, ambient);
        Set3(_viewPos, viewPos);
    }

    /// <summary>Shadows from the sun's depth picture for what follows, or none (depth texture 0).</summary>
    public void SetShadow(uint depthTexture, Matrix4x4 lightViewProjection)
    {
        int on = depthTexture != 0 ? 1 : 0;
        if (_shadowOn >= 0) Rl.SetShaderValue(Shader, _shadowOn, &on, Raylib_cs.ShaderUniformDataType.Int);
        // System.Numerics builds matrices for row vectors while the shader multiplies column
        // vectors, hence the transpose. With shadows off the old matrix stays, unread because
        // shadowOn is 0.
        if (on == 1 && _lightVP >= 0) Rl.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(lightViewProjection));
        var map = &_material.Maps[(int)Raylib_cs.MaterialMapIndex.Metalness];
        // Drawing uses only the id; the other fields are filler. The shader samples this map
        // through sampler2DShadow, so the texture must have depth comparison turned on.
        map->Texture = new Raylib_cs.Texture2D { Id = depthTexture, Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// A rimPower of 0 turns the rim off, and a dissolve of 0 keeps the whole object. With dissolve
    /// 0.3 and edge 2, noise below 0.3 is discarded and noise up to 0.32 glows; an edge below 1
    /// counts as 1.
    /// </summary>
    public void SetLook(Vector4 mainST, Vector4 rim, float rimPower, Vector4 tint, float dissolve, Vector4 glow, float edge, bool lit, uint texture, Vector4 color, float worldUV)
    {
        Set1(_worldUV, worldUV);
        // With worldUV above 0 the shader ignores the scale in mainST and uses just this offset:
        // worldUV 0.5 puts world coordinate 3 at 1.5 plus the offset.
        if (_worldUVOffset >= 0) { var o = new Vector2(mainST.Z, mainST.W); Rl.SetShaderValue(Shader, _worldUVOffset, &o, Raylib_cs.ShaderUniformDataType.Vec2); }
        Set4(_mainST, mainST);
        Set4(_rimColor, rim);
        Set1(_rimPower, rimPower);
        Set4(_tint, tint);
        Set1(_dissolve, dissolve);
        Set4(_glow, glow);
        Set1(_edge, edge);
        int l = lit ? 1 : 0;
        if (_lit >= 0) Rl.SetShaderValue(Shader, _lit, &l, Raylib_cs.ShaderUniformDataType.Int);
        var map = &_material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        map->Texture = new Raylib_cs.Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        // raylib hands this colour to the shader as colDiffuse, in steps of one byte per channel,
        // where it multiplies the tint that went up as floats.
        map->Color = new Raylib_cs.Color(RaylibRenderBackend.ToByte(color.X), RaylibRenderBackend.ToByte(color.Y), RaylibRenderBackend.ToByte(color.Z), RaylibRenderBackend.ToByte(color.W));
    }

    private void Set1(int loc, float v)
    {
        if (loc >= 0) Rl.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
    }

    private void Set3(int loc, Vector3 v)
    {
        if (loc >= 0) Rl.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    private void Set4(int loc, Vector4 v)
    {
        if (loc >= 0) Rl.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Material still refers to this shader, so nothing may be drawn with it afterwards.
    /// </summary>
    public void Dispose() => Rl.UnloadShader(Shader);
}
