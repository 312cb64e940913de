/*
 * Checks where a Material's values come from and when a renderer gets a material of its own.
 * Shaders are looked up by name with Shader.Find, and the constructor resets the engine before
 * each test.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.Rendering;

public class MaterialTests
{
    public MaterialTests() => EngineRuntime.Reset(new ManualClock());

    [Fact]
    public void A_renderers_own_material_is_copied_once_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(Shader.Find("Standard")!);
        shared.SetFloat("_RimPower", 1f);
        var a = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material makes the copy and also puts it in this renderer's SharedMaterial, so
        // later reads of either property return the same object. The other renderer keeps the
        // shared one.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.SetFloat("_RimPower", 2f);
        Assert.Equal(1f, shared.GetFloat("_RimPower"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(2f, own.GetFloat("_RimPower"));
    }

    [Fact]
    public void Global_values_fill_in_where_the_material_sets_nothing()
    {
        var m = new Material(Shader.Find("Standard")!);
        // Set after the material was created and still seen, so the global is looked up when the
        // value is read.
        Shader.SetGlobalFloat("_UnscaledTime", 12.5f);
        Assert.Equal(12.5f, m.GetFloat("_UnscaledTime"));
        Assert.True(m.HasProperty("_UnscaledTime"));
        // A value set on the material wins over the global 12.5.
        m.SetFloat("_UnscaledTime", 1f);
        Assert.Equal(1f, m.GetFloat("_UnscaledTime"));
    }

    [Fact]
    public void Render_queue_comes_from_the_shader_until_set()
    {
        var m = new Material(Shader.Find("Unlit/Transparent")!);
        Assert.Equal(RenderQueues.Transparent, m.RenderQueue);
        m.RenderQueue = 8000;
        Assert.Equal(8000, m.RenderQueue);
        // -1 removes the override, so the shader's own queue applies again.
        m.RenderQueue = -1;
        Assert.Equal(RenderQueues.Transparent, m.RenderQueue);
    }

    [Fact]
    public void Texture_offset_and_scale_are_kept_per_texture_name()
    {
        var m = new Material(Shader.Find("Standard")!);
        m.SetTextureOffset("_Main_Tex", new Vector2(0, 0.25f));
        Assert.Equal(new Vector2(0, 0.25f), m.GetTextureOffset("_Main_Tex"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_Main_Tex"));
        // "_Main_Tex" and "_MainTex" are separate names. A name without a stored value reads as
        // offset zero and scale one.
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_MainTex"));
        // The copy holds its own offsets: it is taken before the next write and must keep 0.25.
        var copy = new Material(m);
        m.SetTextureOffset("_Main_Tex", new Vector2(1, 1));
        Assert.Equal(new Vector2(0, 0.25f), copy.GetTextureOffset("_Main_Tex"));
    }

    [Fact]
    public void Unknown_shader_names_find_nothing()
    {
        // Unknown and empty names give null and no exception, so callers have to check the result.
        Assert.Null(Shader.Find("Hidden/Nope"));
        Assert.Null(Shader.Find(""));
        Assert.NotNull(Shader.Find("Ironfold/Tanks_Player_P"));
    }
}
