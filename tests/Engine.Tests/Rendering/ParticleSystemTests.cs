/*
 * Advances the engine by fixed steps and checks how many particles a ParticleSystem holds and
 * whether it is playing. A new system plays without being told to.
 */
namespace GearHawks.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    [Fact]
    public void Emission_follows_the_rate_and_particles_die_after_their_lifetime()
    {
        EngineRuntime.Reset(new ManualClock());
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.EmissionRate = 10f;
        ps.StartLifetime = 0.5f;
        ps.MaxParticles = 100;
        Assert.True(ps.IsPlaying);
        for (int i = 0; i < 10; i++) EngineRuntime.Step(0.05f);
        // 0.5 s at 10 per second, the oldest just expiring.
        Assert.InRange(ps.ParticleCount, 4, 5);
        // Stop ends the emission. The 12 steps that follow make 0.6 s, longer than the 0.5 s
        // lifetime, so the last particles have expired by the check.
        ps.Stop();
        for (int i = 0; i < 12; i++) EngineRuntime.Step(0.05f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Deactivating_clears_and_reactivating_plays_again()
    {
        EngineRuntime.Reset(new ManualClock());
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Burst = 5;
        EngineRuntime.Step(0.02f);
        // Emission by rate may add particles to the burst, so 5 is only the lower bound.
        Assert.True(ps.ParticleCount >= 5);
        // No step runs between this and the checks, so the clearing must happen at once.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_after_its_duration()
    {
        EngineRuntime.Reset(new ManualClock());
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.1f;
        // Ten steps make 0.5 s, well past the duration of 0.1 s.
        for (int i = 0; i < 10; i++) EngineRuntime.Step(0.05f);
        Assert.False(ps.IsPlaying);
    }
}
