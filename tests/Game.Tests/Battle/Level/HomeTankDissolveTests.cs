/*
 * Checks the effect that dissolves the home tank by driving shader values on its materials.
 * MakeTank builds a tank with four differently shaded parts and calls Init, which sorts their
 * materials into dissolving and glowing ones. The tests then call Run, step the engine in 0.02 s
 * frames and read the rates back from the materials. The glow is expected to mirror the dissolve
 * as 1 − rate.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Level;

public class HomeTankDissolveTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// The parts must exist before Init, which collects their materials. The turret's material is
    /// not returned; it shows up only in the count of dissolvable ones.
    /// </summary>
    private static (HomeTankDissolve Dissolve, Material Body, Material Glow, Material Other) MakeTank()
    {
        EngineRuntime.Reset(new ManualClock());
        var go = new GameObject("HomeTank");
        Material On(string name, string shader)
        {
            var r = LevelFixture.Child(go, name).AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find(shader)!);
            // The material is read back from the renderer because the tests compare it with the
            // instances that the component holds.
            return r.Material!;
        }
        var body = On("body", HomeTankDissolve.TankShaderS);
        On("turret", HomeTankDissolve.TankShaderP);
        var glow = On("glow", HomeTankDissolve.GlowShader);
        var other = On("wheel", "Standard");
        // A value other than 0 on a material with a foreign shader would reveal Init writing to
        // materials it should skip.
        other.SetFloat("_DissovleRate", 0.25f);
        var dissolve = go.AddComponent<HomeTankDissolve>();
        dissolve.Init();
        return (dissolve, body, glow, other);
    }

    [Fact]
    public void Init_sorts_the_materials_by_shader_and_sets_the_undissolved_look()
    {
        var (d, body, glow, other) = MakeTank();
        Assert.Equal(2, d.DissolveMaterials.Count);
        Assert.Equal([glow], d.GlowMaterials);
        Assert.Equal(0f, body.GetFloat("_DissovleRate"));
        Assert.Equal(new Color(0f, 0.65098f, 1f, 1f), body.GetColor("_DissovleGlow"));
        Assert.Equal(2f, body.GetFloat("_X_Range"));
        Assert.Equal(4f, body.GetFloat("_Edge_Width"));
        Assert.Equal(new Color(0.384313f, 0.792156f, 1f, 1f), body.GetColor("_WidthColor"));
        Assert.Equal(1f, glow.GetFloat("_Rate"));
        Assert.Equal(0.25f, other.GetFloat("_DissovleRate"));
        Assert.True(d.IsOver);
    }

    /// <summary>Run arguments, then seconds after the call and the dissolve rate expected then (the glow shows 1 − rate).</summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, new[] { 0f, 0.2f, 0.5f, 0.98f, 1.5f }, new[] { 0f, 0.2f, 0.5f, 0.98f, 1.0f })]
    [InlineData(0.5f, 1.5f, 1f, 0f, new[] { 0f, 0.4f, 0.5f, 1.0f, 1.48f, 2f }, new[] { 0f, 0f, 1f, 0.5f, 0.02f, 0.0f })]
    [InlineData(0f, 2f, 1f, 0.5f, new[] { 0f, 1f, 2.5f }, new[] { 1f, 0.75f, 0.5f })]
    [InlineData(0.3f, 0.3f, 0f, 1f, new[] { 0.2f, 0.32f, 1f }, new[] { 0f, 1f, 1f })] // no length: jumps to the end value
    public void Run_moves_the_rate_linearly_between_its_moments(float start, float end, float from, float to, float[] at, float[] rate)
    {
        var (d, body, glow, _) = MakeTank();
        // Until start, the rate stays as it was. In the second row it is still 0 at 0.4 s, jumps
        // to the from value 1 at 0.5 s, is halfway at 1.0 s and reads 0.02 at 1.48 s.
        d.Run(start, end, from, to);
        float t0 = Time.TimeSinceStart;
        for (int i = 0; i < at.Length; i++)
        {
            while (Time.TimeSinceStart - t0 < at[i] - 1e-4f) EngineRuntime.Step(Frame);
            // Over a one-second run a 0.02 s frame changes the rate by 0.02, so the tolerance
            // allows for being one frame off.
            Assert.Equal(rate[i], body.GetFloat("_DissovleRate"), 0.021f);
            Assert.Equal(1f - rate[i], glow.GetFloat("_Rate"), 0.021f);
        }
        Assert.True(d.IsOver);
        // Over: later frames change nothing.
        body.SetFloat("_DissovleRate", 0.4f);
        EngineRuntime.Step(Frame);
        Assert.Equal(0.4f, body.GetFloat("_DissovleRate"));
    }

    [Fact]
    public void Disabling_during_a_dissolve_restores_the_undissolved_look()
    {
        var (d, body, glow, _) = MakeTank();
        d.Run(0f, 1f, 0f, 1f);
        // 25 frames of 0.02 s are half of the one-second run, so the rate should be near 0.5.
        for (int i = 0; i < 25; i++) EngineRuntime.Step(Frame);
        Assert.InRange(body.GetFloat("_DissovleRate"), 0.4f, 0.6f);
        // No frame is stepped before the checks, so the restoring has to happen during the
        // deactivation itself.
        d.GameObject.SetActive(false);
        Assert.Equal(0f, body.GetFloat("_DissovleRate"));
        Assert.Equal(1f, glow.GetFloat("_Rate"));
        Assert.True(d.IsOver);
        // Activating the object again must not resume the interrupted run.
        d.GameObject.SetActive(true);
        for (int i = 0; i < 25; i++) EngineRuntime.Step(Frame);
        Assert.Equal(0f, body.GetFloat("_DissovleRate"));
    }

    [Fact]
    public void Recovering_or_running_before_Init_touches_nothing()
    {
        EngineRuntime.Reset(new ManualClock());
        var d = new GameObject("tank").AddComponent<HomeTankDissolve>();
        // Without Init there are no materials to drive, so Run leaves IsOver true and neither the
        // frame nor TryRecover may fail.
        d.Run(0f, 1f, 0f, 1f);
        EngineRuntime.Step(Frame);
        d.TryRecover();
        Assert.True(d.IsOver);
        Assert.Empty(d.DissolveMaterials);
    }
}
