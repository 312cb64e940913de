/*
 * Checks the particle and decal pools of ParticleEffects: where bursts fly, what happens when a
 * pool is full, and how things age and fade. Most tests make one component on a fresh object and
 * call Simulate directly, so each elapsed time is exact and no frame loop is involved. The last
 * test goes through EngineRuntime.Step instead, to cover time scale and the component's place in
 * RenderWorld.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.Effects;

public sealed class ParticleEffectsTests
{
    public ParticleEffectsTests() => EngineRuntime.Reset(new ManualClock());

    private static ParticleEffects Make() => new GameObject("fx").AddComponent<ParticleEffects>();

    [Theory]
    [InlineData(20f, false)]
    [InlineData(90f, false)]
    [InlineData(0f, true)]
    public void Bursts_fly_inside_their_cone_or_flat_round_their_ring(float spread, bool ring)
    {
        var fx = Make();
        // A slanted axis makes sure the directions are built around the given vector and not
        // around a world axis.
        var axis = Vector3.Normalize(new Vector3(1f, 0.5f, -0.3f));
        // Equal minimum and maximum leave no spread in speed, so each particle can be checked
        // against exactly 2.
        var style = new EffectStyle { Count = 200, Spread = spread, Ring = ring, SpeedMin = 2f, SpeedMax = 2f };

        Assert.Equal(200, fx.Emit(style, 1f, 2f, 3f, axis.X, axis.Y, axis.Z));

        foreach (var p in fx.Particles)
        {
            Assert.Equal(new Vector3(1f, 2f, 3f), p.Position);
            Assert.Equal(2f, p.Velocity.Length(), 3);
            // Rounding can push the dot product slightly past 1, where Acos gives NaN; the clamp
            // prevents that.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), axis), -1f, 1f)) * 180f / MathF.PI;
            // Ring particles fly at right angles to the axis although their spread is 0. The
            // others may stray from it by at most the spread.
            if (ring) Assert.Equal(90f, angle, 1);
            else Assert.InRange(angle, 0f, spread + 0.01f);
        }
    }

    [Fact]
    public void A_full_pool_throws_what_fits_and_old_particles_make_room_by_dying()
    {
        var fx = Make();
        var style = new EffectStyle { Count = 1500, LifeMin = 0.5f, LifeMax = 0.5f };

        Assert.Equal(1500, fx.Emit(style, 0, 0, 0, 0, 1, 0));
        // Emit returns how many particles it really threw: here only the places left after the
        // first 1500, and next none.
        Assert.Equal(ParticleEffects.Capacity - 1500, fx.Emit(style, 0, 0, 0, 0, 1, 0));
        Assert.Equal(0, fx.Emit(style, 0, 0, 0, 0, 1, 0));
        // 0.6 s exceeds the fixed life of 0.5 s, so each particle dies and a full burst fits
        // again.
        fx.Simulate(0.6f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.Equal(1500, fx.Emit(style, 0, 0, 0, 0, 1, 0));
    }

    [Fact]
    public void Particles_fall_bounce_on_the_floor_and_change_size_and_colour_over_their_life()
    {
        var fx = Make();
        var style = new EffectStyle
        {
            Count = 1, Spread = 0f, SpeedMin = 0f, SpeedMax = 0f, LifeMin = 2f, LifeMax = 2f, Gravity = 1f, Bounce = true,
            StartSize = 1f, EndSize = 0f, StartColor = new Color(1f, 0f, 0f, 1f), EndColor = new Color(0f, 0f, 1f, 0f),
        };
        fx.Emit(style, 0f, 1f, 0f, 0f, 1f, 0f);
        // 50 steps of 0.02 s make 1 s, half the life of 2 s, which is why size and colour stand
        // midway at 0.5 below.
        for (int i = 0; i < 50; i++)
        {
            fx.Simulate(0.02f);
            Assert.True(fx.Particles[0].Position.Y >= 0.02f - 1e-5f);
        }
        var p = fx.Particles[0];
        // The particle started at rest and gravity pulls it down, so upward speed can only come
        // from a bounce.
        Assert.True(p.Velocity.Y > 0f, "it bounced back up");
        Assert.Equal(0.5f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.R, 3);
        Assert.Equal(0.5f, p.Color.B, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
    }

    [Fact]
    public void Marks_fade_over_the_last_third_of_their_life_and_the_oldest_makes_room()
    {
        var fx = Make();
        // Each mark carries its number as its X position, which shows below who took whose place.
        for (int i = 0; i < ParticleEffects.DecalCapacity + 3; i++) fx.Mark(i, 0f, 1f, 9f, new Color(0f, 0f, 0f, 0.9f));
        Assert.Equal(ParticleEffects.DecalCapacity, fx.DecalCount);
        // The three oldest gave their places to the newest.
        Assert.Equal(ParticleEffects.DecalCapacity, fx.Decals[0].Position.X);
        Assert.Equal(ParticleEffects.DecalCapacity + 2, fx.Decals[2].Position.X);
        Assert.Equal(3f, fx.Decals[3].Position.X);

        // With a life of 9 s the fade begins at 6 s. At 5 s the alpha is still the full 0.9; at
        // 7.5 s half of the last 3 s is gone, giving 0.45; at 12.5 s it is 0, with the mark still
        // in its place.
        fx.Simulate(5f);
        Assert.Equal(0.9f, fx.Decals[0].Current.A, 3);
        fx.Simulate(2.5f);
        Assert.Equal(0.45f, fx.Decals[0].Current.A, 3);
        fx.Simulate(5f);
        Assert.Equal(0f, fx.Decals[0].Current.A, 3);

        fx.Clear();
        Assert.Equal(0, fx.DecalCount);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Effects_move_with_scaled_time_and_leave_the_render_world_when_removed()
    {
        var fx = Make();
        fx.Emit(new EffectStyle { Count = 3, LifeMin = 1f, LifeMax = 1f }, 0, 0, 0, 0, 1, 0);
        Assert.Contains(fx, RenderWorld.Effects);
        Time.TimeScale = 0f;
        EngineRuntime.Step(0.5f);
        // Half a second passed at scale 0, so the particle has not aged.
        Assert.Equal(0f, fx.Particles[0].Age);
        Time.TimeScale = 1f;
        EngineRuntime.Step(0.25f);
        Assert.Equal(0.25f, fx.Particles[0].Age, 3);

        // Removal from the render world is due within this call; no step follows.
        EngineObject.DestroyImmediate(fx.GameObject);
        Assert.DoesNotContain(fx, RenderWorld.Effects);
    }
}
